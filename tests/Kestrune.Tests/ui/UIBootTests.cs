using Framework.Service;
using Kestrune.Platform.UI.Events;
using Kestrune.Tests.Core;

namespace Kestrune.Tests.UI;

/// <summary>The boot of the shipped content brings the UI service up with its root UI and event system, both kept across scene loads.</summary>
[Collection("Engine")]
public sealed class UIBootTests
{
    [Fact]
    public void The_boot_loads_the_root_ui_and_keeps_it_and_the_event_system_across_scene_loads()
    {
        using var boot = HostBoot.Start();
        Assert.True(boot.Harness.RunUntil(() => SL.UI.Initialized));
        var kept = boot.Harness.Engine.Scenes.KeptObjectsScene;
        Assert.Same(kept, SL.UI.RootCanvas!.SceneObject.Scene);
        Assert.Same(kept, EventSystem.Current!.SceneObject.Scene);
        Assert.Single(kept.GetRootObjects(), o => o.Name == UIService.EventSystemName);
        Assert.Empty(boot.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }
}
