namespace Gravemoths.Engine.Desktop;

/// <summary>The lit shader's variants, each compiled the first time a batch needs it.</summary>
internal sealed class LitShaderSet : IDisposable
{
    private readonly LitShader?[] shaders = new LitShader?[LitVariant.Count];
    private readonly DeviceLog log;
    private bool reported;

    public LitShaderSet(DeviceLog log) => this.log = log;

    /// <summary>
    /// Compiles every variant a frame may ask for (about a millisecond each) at once, so none is built, and its
    /// code allocated, in the middle of a match.
    /// </summary>
    public void CompileAll()
    {
        foreach (bool textured in new[] { true, false })
        {
            Get(new LitVariant(plain: true, shadowed: false, softShadow: false, textured, lampSlots: 0, lampHighlights: false));
            foreach ((bool shadowed, bool soft) in new[] { (false, false), (true, false), (true, true) })
                foreach (int slots in LitVariant.LampSlotSizes)
                {
                    Get(new LitVariant(plain: false, shadowed, soft, textured, slots, lampHighlights: false));
                    if (slots > 0) Get(new LitVariant(plain: false, shadowed, soft, textured, slots, lampHighlights: true));
                }
        }
    }

    public LitShader Get(in LitVariant variant)
    {
        int i = variant.Index;
        LitShader? s = shaders[i];
        if (s != null) return s;
        s = shaders[i] = new LitShader(variant);
        if (!s.IsValid && !reported)
        {
            reported = true;
            log.Error($"the lit shader did not compile ({variant}); meshes drawn with it will not show");
        }
        return s;
    }

    public void Dispose()
    {
        for (int i = 0; i < shaders.Length; i++)
        {
            shaders[i]?.Dispose();
            shaders[i] = null;
        }
    }
}
