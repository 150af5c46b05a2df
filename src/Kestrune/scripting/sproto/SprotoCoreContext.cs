namespace Framework.Sproto;

/// <summary>The per-VM working state of "sproto.core": reused buffers, so a message costs no managed allocation.</summary>
internal sealed class SprotoCoreContext
{
    public SprotoLuaEncoder Encoder { get; } = new();

    public SprotoLuaDecoder Decoder { get; } = new();

    public SprotoBuffer PackBuffer { get; } = new(1024);
}
