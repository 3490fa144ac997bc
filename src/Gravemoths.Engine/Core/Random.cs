/*
 * Forwards each draw to the generator of whichever device is current at that moment; nothing is
 * cached here, so InitState seeds the current device's sequence and later draws follow the current
 * device as it changes.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>The current device's random numbers, as game code draws them.</summary>
public static class Random
{
    private static DeviceRandom S => Device.Current.Random;

    public static int Range(int min, int max) => S.Range(min, max);
    public static float Range(float min, float max) => S.Range(min, max);
    public static float value => S.value;
    public static Vector3 onUnitSphere => S.onUnitSphere;
    public static Vector3 insideUnitSphere => S.insideUnitSphere;
    public static Vector2 insideUnitCircle => S.insideUnitCircle;
    public static Quaternion rotationUniform => S.rotationUniform;
    public static void InitState(int seed) => S.InitState(seed);
}
