namespace Kestrune.Platform.Rendering;

/// <summary>The running renderers, in enable order.</summary>
internal sealed class RendererRegistry
{
    private readonly List<Renderer> _renderers = [];

    public void Add(Renderer renderer) => _renderers.Add(renderer);

    public void Remove(Renderer renderer) => _renderers.Remove(renderer);

    public void Collect(RenderList list)
    {
        list.Clear();
        // A renderer that throws loses its item, not the frame.
        foreach (var r in _renderers.ToArray())
        {
            try { r.Render(list); }
            catch (Exception e) { Diagnostics.EngineLog.Exception(e); }
        }
        list.Sort();
    }
}
