using Framework.Service;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.UI;

/// <summary>The asset, sprite and UI services over a content folder built by the real builder.</summary>
public abstract class UIAssetTestBase : AssetTestBase
{
    internal UIService UI { get; private set; } = null!;

    protected void BootServices()
    {
        Content.WithEssentials();
        Build();
        SL.Asset = StartAssetService();
        var sprites = new SpriteLoaderService();
        Finish(sprites.OnServiceStart());
        SL.SpriteLoader = sprites;
        UI = new UIService();
        Finish(UI.OnServiceStart());
        SL.UI = UI;
    }
}
