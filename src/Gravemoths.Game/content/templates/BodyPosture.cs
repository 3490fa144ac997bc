namespace Gravemoths.Game;

/// <summary>How a body stands and moves: upright, a zombie's hunch with its arms reaching, or the void's prowl.</summary>
public enum BodyPosture { Survivor, Zombie, Void }
