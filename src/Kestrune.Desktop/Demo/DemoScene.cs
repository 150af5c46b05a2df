using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Scenes;

namespace Kestrune.Desktop.Demo;

/// <summary>
/// What scene "Main" shows until the host layer draws there: sprites circling on two sorting layers,
/// a plain coloured floor, a title and a frame counter.
/// </summary>
public static class DemoScene
{
    private static readonly Color[] Tints =
    [
        new(0.95f, 0.45f, 0.35f), new(0.98f, 0.80f, 0.30f), new(0.45f, 0.85f, 0.50f),
        new(0.35f, 0.65f, 0.95f), new(0.75f, 0.50f, 0.95f),
    ];

    public static void Populate(Scene scene)
    {
        var checker = CheckerTexture(64, 8);
        var sprite = Sprite.FromTexture(checker);

        var floor = new SceneObject("Floor").AddComponent<SpriteRenderer>();
        floor.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
        floor.Size = new Vector2(16f, 1f);
        floor.Color = new Color(0.22f, 0.25f, 0.32f);
        floor.SortingLayerName = "Background";

        for (var i = 0; i < Tints.Length; i++)
        {
            var renderer = new SceneObject($"Orbiter {i + 1}").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = new Vector2(1.2f, 1.2f);
            renderer.Color = Tints[i];
            renderer.SortingOrder = i;
            var orbit = renderer.SceneObject.AddComponent<Orbit>();
            orbit.Radius = 1.2f + 0.55f * i;
            orbit.AngularSpeed = i % 2 == 0 ? 0.9f : -0.7f;
            orbit.Phase = i * 1.3f;
            orbit.Spin = 40f + 25f * i;
        }

        var title = new SceneObject("Title").AddComponent<TextRenderer>();
        title.Transform.LocalPosition = new Vector3(24f, 20f, 0f);
        title.Text = "Kestrune";
        title.FontSize = 40f;
        title.SortingLayerName = "UI";

        var counter = new SceneObject("Frame Counter").AddComponent<TextRenderer>();
        counter.Transform.LocalPosition = new Vector3(24f, 68f, 0f);
        counter.FontSize = 20f;
        counter.Color = new Color(0.75f, 0.78f, 0.85f);
        counter.SortingLayerName = "UI";
        counter.SceneObject.AddComponent<FrameLabel>();
    }

    /// <summary>A white and light-grey checker, so the tint and the rotation of a sprite are visible.</summary>
    private static Texture2D CheckerTexture(int size, int cells)
    {
        var texture = new Texture2D(size, size, name: "demo-checker") { Filter = FilterMode.Point };
        var cell = size / cells;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var shade = (byte)(((x / cell) + (y / cell)) % 2 == 0 ? 255 : 190);
                texture.SetPixel(x, y, shade, shade, shade, 255);
            }
        texture.Apply();
        return texture;
    }
}
