using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// Lets a hidden view drop the sprites of its images and of its buttons' pressed state, remembering
/// them by name, and load them again from the bundle "ui" when the view opens. The inventory is taken
/// at the first attach, from the objects active at that moment. Sprites named in
/// <see cref="ImageOutOfUi"/> are never dropped.
/// </summary>
public sealed class LazyImageHelper : Behaviour
{
    private Image[]? _attachImages;
    private string?[]? _sprites;
    private Button[]? _attachButtons;
    private string?[]? _btnPressSprites;

    /// <summary>True between a detach and the next attach.</summary>
    public bool isDetach;

    /// <summary>Sprites that stay; the comparison is exact, so "Square" and "square" are both listed.</summary>
    public static List<string> ImageOutOfUi { get; set; } = DefaultImageOutOfUi();

    /// <summary>The remembered sprite names: none for a sprite that stays, the empty text for an image that had none.</summary>
    public IReadOnlyList<string?> RememberedSprites => _sprites ?? [];

    public IReadOnlyList<string?> RememberedPressedSprites => _btnPressSprites ?? [];

    public async Task AttachTex2d()
    {
        if (_attachImages is null)
        {
            _attachImages = SceneObject.GetComponentsInChildren<Image>();
            _attachButtons = SceneObject.GetComponentsInChildren<Button>();
            isDetach = false;
            return;
        }
        if (!isDetach) return;
        isDetach = false;
        if (_sprites is { Length: > 0 }) await Reattach();
    }

    public Task DetachTex2d()
    {
        if (isDetach) return Task.CompletedTask;
        isDetach = true;
        if (_attachImages is null || _attachButtons is null)
            return Task.FromException(new InvalidOperationException($"{SceneObject.Name} has no image inventory: attach before detaching."));
        if (_sprites is not { Length: > 0 })
        {
            _sprites = new string?[_attachImages.Length];
            _btnPressSprites = new string?[_attachButtons.Length];
        }
        Detach(_attachImages, _sprites, _attachButtons, _btnPressSprites!);
        return Task.CompletedTask;
    }

    internal static Task SetSprite(Image image, string name) => SL.UI.ImageSetSprite(image, ShippedAssets.UIBundle, name, false);

    /// <summary>The button's other state sprites are written back as they were before the load.</summary>
    internal static async Task SetButtonPressedSprite(Button button, string name)
    {
        var state = button.SpriteState;
        var sprite = await SL.Asset.LoadAssetAsync<Sprite>(SL.UI.GetAssetBundleName(name), name);
        if (!button.IsAlive) return;
        state.PressedSprite = sprite;
        button.SpriteState = state;
    }

    private static void Detach(Image[] images, string?[] sprites, Button[] buttons, string?[] pressed)
    {
        if (images.Length == 0) return;
        for (var i = 0; i < images.Length; i++)
        {
            var image = images[i];
            if (!image.IsAlive) continue;
            var name = image.Sprite?.Name ?? "";
            if (ImageOutOfUi.Contains(name)) sprites[i] = null;
            else
            {
                sprites[i] = name;
                image.Sprite = null;
            }
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (!button.IsAlive) continue;
            var state = button.SpriteState;
            var name = state.PressedSprite?.Name ?? "";
            if (ImageOutOfUi.Contains(name)) pressed[i] = null;
            else
            {
                pressed[i] = name;
                state.PressedSprite = null;
                button.SpriteState = state;
            }
        }
    }

    private async Task Reattach()
    {
        var images = _attachImages!;
        if (images.Length == 0) return;
        var loads = new List<Task>();
        for (var i = 0; i < images.Length; i++)
        {
            var name = _sprites![i];
            if (!string.IsNullOrEmpty(name) && images[i].IsAlive && images[i].Sprite is null) loads.Add(SetSprite(images[i], name));
        }
        var buttons = _attachButtons!;
        for (var i = 0; i < buttons.Length; i++)
        {
            var name = _btnPressSprites![i];
            if (!string.IsNullOrEmpty(name) && buttons[i].IsAlive && buttons[i].SpriteState.PressedSprite is null) loads.Add(SetButtonPressedSprite(buttons[i], name));
        }
        if (loads.Count > 0) await Task.WhenAll(loads);
    }

    private static List<string> DefaultImageOutOfUi() =>
        ["Background", "Checkmark", "DropdownArrow", "InputFieldBackground", "Knob", "UIMask", "UISprite", "Square", "square", "square32"];

    internal static void Reset() => ImageOutOfUi = DefaultImageOutOfUi();
}
