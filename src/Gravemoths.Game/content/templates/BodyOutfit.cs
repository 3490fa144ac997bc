namespace Gravemoths.Game;

/// <summary>What one skin dresses a body in, and how it carries itself.</summary>
public sealed record BodyOutfit(Color Shirt, Color Pants, Color Skin, Color Hair, Color Shoes, bool LongSleeves,
    Color Eyes, Color EyeGlow, BodyPosture Posture, bool Torn = false, bool Bald = false);
