namespace Gravemoths.Engine.Desktop;

/// <summary>One frame as the slow-frame log keeps it: its number, wall time, parts and what else happened in it.</summary>
internal struct FrameRecord
{
    public int frame;
    public double milliseconds;
    public float simulation, scene, canvases, present, afterDrawing;
    public int collections0, collections1, collections2;
    public double gcPause;
    /// <summary>Milliseconds this thread spent compiling methods met for the first time.</summary>
    public double compiling;
    public bool shadowDrawn, sceneLoaded;
    public int uploads;
}
