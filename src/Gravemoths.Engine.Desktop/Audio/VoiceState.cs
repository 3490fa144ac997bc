namespace Gravemoths.Engine.Desktop;

/// <summary>What the model wants one voice to be this frame; the mixer follows it.</summary>
internal readonly record struct VoiceState(long key, AudioClip clip, int version, float time, float pitch, bool loop, float left, float right);
