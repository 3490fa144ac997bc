namespace Gravemoths.Engine;

/// <summary>What a camera clears before drawing: the sky gradient, a solid colour, only depth (an overlay camera), or nothing.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
