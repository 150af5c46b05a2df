using System.Buffers;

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
        // The pass walks a pooled copy, so a renderer enabled or disabled while rendering changes
        // the next frame, not this one, and a frame costs no allocation.
        var count = _renderers.Count;
        var pass = ArrayPool<Renderer>.Shared.Rent(count);
        _renderers.CopyTo(pass);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // A renderer that throws loses its item, not the frame.
                var first = list.Items.Count;
                try { pass[i].Render(list); }
                catch (Exception e) { Diagnostics.EngineLog.Exception(e); }
                if (pass[i].SharedMaterial is { } material) list.UseMaterial(first, material);
            }
        }
        finally
        {
            ArrayPool<Renderer>.Shared.Return(pass, clearArray: true);
        }
        list.Sort();
    }
}
