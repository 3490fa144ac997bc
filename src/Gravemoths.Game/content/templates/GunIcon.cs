namespace Gravemoths.Game;

/// <summary>A gun's picture for the shop: its model's parts seen from the side, fitted into the image.</summary>
public static class GunIcon
{
    private static readonly Dictionary<string, Texture2D> made = new();
    private static readonly object gate = new();

    public static Texture2D For(GunData gun, int width = 192, int height = 96)
    {
        lock (gate)
        {
            string key = gun.Name + width + "x" + height;
            if (!made.TryGetValue(key, out Texture2D? t)) made[key] = t = Draw(gun, width, height);
            return t;
        }
    }

    private static Texture2D Draw(GunData gun, int width, int height)
    {
        var tex = new Texture2D(width, height, "icon_" + gun.Name) { wrapMode = TextureWrapMode.Clamp };
        // Side view: the barrel (+Z) to the right, up (+Y) up.
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (GunPart p in gun.Parts)
        {
            minZ = MathF.Min(minZ, p.At.Z - p.Size.Z / 2f); maxZ = MathF.Max(maxZ, p.At.Z + p.Size.Z / 2f);
            minY = MathF.Min(minY, p.At.Y - p.Size.Y / 2f); maxY = MathF.Max(maxY, p.At.Y + p.Size.Y / 2f);
        }
        float scale = MathF.Min((width - 8) / (maxZ - minZ), (height - 8) / (maxY - minY));
        float ox = (width - (maxZ - minZ) * scale) / 2f, oy = (height - (maxY - minY) * scale) / 2f;
        // Nearest parts last, so sights and slides draw over the frame behind them.
        foreach (GunPart p in gun.Parts.OrderBy(p => p.Size.X))
        {
            Color lit = Color.Lerp(p.Color, Color.white, 0.25f);
            int x0 = (int)(ox + (p.At.Z - p.Size.Z / 2f - minZ) * scale), x1 = (int)MathF.Ceiling(ox + (p.At.Z + p.Size.Z / 2f - minZ) * scale);
            int y0 = (int)(oy + (maxY - p.At.Y - p.Size.Y / 2f) * scale), y1 = (int)MathF.Ceiling(oy + (maxY - p.At.Y + p.Size.Y / 2f) * scale);
            for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                    // A lighter top edge gives the flat shape some depth.
                    tex.SetPixel(x, y, y < y0 + 2 ? Color.Lerp(lit, Color.white, 0.3f) : lit);
        }
        tex.Apply();
        return tex;
    }
}
