using Framework;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Tests.UI;

/// <summary>The UI service over the shipped root UI and small view templates built by the real builder.</summary>
[Collection("Engine")]
public sealed class UIServiceTests : UIAssetTestBase
{
    private const string PlainView = """
        { "name": "Plain", "rect": { "sizeDelta": [200, 100] },
          "components": [ { "type": "Kestrune.Platform.UI.Image" } ],
          "children": [
            { "name": "Back", "active": false, "rect": { "sizeDelta": [100, 50] }, "components": [ { "type": "Framework.UIBackground" } ] }
          ] }
        """;

    private const string WindowView = """
        { "name": "Windowed", "components": [ { "type": "Framework.View" }, { "type": "Framework.UIWindow" } ] }
        """;

    private sealed class CountingView : View
    {
        public int Activations { get; private set; }

        public override void Active() => Activations++;
    }

    public UIServiceTests()
    {
        Content.Add("bundles/ui/ui.template.json", File.ReadAllText(Path.Combine(ShippedContent.SourceFolder, "bundles/ui/ui.template.json")))
            .Add("bundles/views/plain.template.json", PlainView)
            .Add("bundles/views/windowed.template.json", WindowView);
        BootServices();
    }

    private void StartUI()
    {
        Finish(UI.OnServiceStartAsync());
        Assert.True(UI.Initialized);
    }

    private SceneObject Create(string asset, UILayer.Layer layer, bool show) => Run(UI.CreateView("views", asset, layer, show))!;

    [Fact]
    public void The_start_places_the_kept_event_system_and_the_root_ui_with_its_layers_canvas_and_scaler()
    {
        Assert.False(UI.Initialized);
        var start = UI.OnServiceStartAsync();
        Finish(start);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.True(UI.Initialized);

        var events = SceneObject.Find("EventSystem");
        Assert.NotNull(events?.GetComponent<EventSystem>());
        Assert.NotNull(events!.GetComponent<StandaloneInputModule>());
        Assert.NotNull(UI.RootCanvas);
        Assert.NotNull(UI.RootCanvasScaler);
        Assert.Equal(ShippedAssets.UILayers, UI.Layers!.LayerNames);
        Assert.All(ShippedAssets.UILayers, name => Assert.Equal(name, Enum.Parse<UILayer.Layer>(name).ToString()));

        UI.OnServiceStop();
        Harness.Step();
        Assert.False(events.IsAlive);
        Assert.False(UI.RootCanvas!.IsAlive);
    }

    [Fact]
    public void Before_the_root_ui_is_loaded_a_view_fails_through_its_task()
    {
        var create = UI.CreateView("views", "plain", UILayer.Layer.Normal, true);
        Assert.True(create.IsFaulted);
        Assert.Contains("Initialized", create.Exception!.InnerException!.Message);
    }

    [Theory]
    [InlineData(UILayer.Layer.Normal, "Normal")]
    [InlineData(UILayer.Layer.Dialog, "Dialog")]
    [InlineData(UILayer.Layer.Debug, "Debug")]
    public void A_view_goes_under_the_container_of_its_layer(UILayer.Layer layer, string container)
    {
        StartUI();
        var view = Create("plain", layer, show: false);
        Assert.Equal(container, view.Transform.Parent!.SceneObject.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_layer_outside_normal_to_debug_is_refused_before_any_copy_is_made(int layer)
    {
        StartUI();
        var before = Harness.Engine.Scenes.ActiveScene.RootCount;
        var create = UI.CreateView("views", "plain", (UILayer.Layer)layer, true);
        Finish(create);
        var error = Assert.IsType<ArgumentOutOfRangeException>(create.Exception!.InnerException);
        Assert.Equal("layer", error.ParamName);
        Harness.Step();
        Assert.Null(SceneObject.Find("plain"));
        Assert.Equal(before, Harness.Engine.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void A_hidden_view_is_inactive_transparent_blocks_nothing_and_is_named_after_its_asset()
    {
        StartUI();
        var view = Create("plain", UILayer.Layer.Normal, show: false);
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal(("plain", false, 0f, false), (view.Name, view.ActiveSelf, group.Alpha, group.BlocksRaycasts));
        Assert.NotNull(view.GetComponent<LazyImageHelper>());
    }

    [Fact]
    public void A_shown_view_without_a_window_is_active_opaque_and_blocks_raycasts()
    {
        StartUI();
        var view = Create("plain", UILayer.Layer.Normal, show: true);
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal((true, 1f, true), (view.ActiveSelf, group.Alpha, group.BlocksRaycasts));
        Assert.Null(view.GetComponent<UIWindow>());
    }

    [Fact]
    public void A_shown_view_with_a_window_and_no_clip_appears_at_once()
    {
        StartUI();
        var view = Create("windowed", UILayer.Layer.Dialog, show: true);
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal((true, 1f, true), (view.ActiveSelf, group.Alpha, group.BlocksRaycasts));
        Assert.True(view.GetComponent<UIWindow>()!.IsAppear);
    }

    [Fact]
    public void Backgrounds_are_fitted_inactive_ones_included()
    {
        StartUI();
        var view = Create("plain", UILayer.Layer.Normal, show: false);
        var back = view.Transform.Find("Back")!;
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), back.LocalScale);
    }

    [Fact]
    public void A_missing_template_fails_the_task_and_places_nothing()
    {
        StartUI();
        var create = UI.CreateView("views", "nothing_here", UILayer.Layer.Normal, true);
        Finish(create);
        Assert.True(create.IsFaulted);
        Assert.Empty(UI.Layers!.GetTransform("Normal").SceneObject.SelfAndDescendants().Skip(1));
    }

    [Fact]
    public void Open_view_activates_only_the_views_active_at_that_moment()
    {
        StartUI();
        var root = new SceneObject("Screen");
        var top = root.AddComponent<CountingView>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        var inner = hidden.AddComponent<CountingView>();
        hidden.SetActive(false);
        root.AddComponent<LazyImageHelper>();
        root.AddComponent<CanvasGroup>();

        Finish(UI.OpenView(root, UILayer.Layer.None, false, true));
        Assert.Equal((1, 0), (top.Activations, inner.Activations));
    }

    [Fact]
    public void Open_view_without_a_lazy_image_helper_fails_through_its_task()
    {
        StartUI();
        var open = UI.OpenView(new SceneObject("Bare"), UILayer.Layer.None, false, true);
        Assert.True(open.IsFaulted);
    }

    [Fact]
    public void A_destroyed_layer_container_fails_the_view_instead_of_unparenting_it()
    {
        StartUI();
        SceneObject.DestroyImmediate(UI.Layers!.GetTransform("Dialog").SceneObject);
        var create = UI.CreateView("views", "plain", UILayer.Layer.Dialog, true);
        Finish(create);
        Assert.IsType<InvalidOperationException>(create.Exception!.InnerException);
        Assert.DoesNotContain(Harness.Engine.Scenes.ActiveScene.GetRootObjects(), o => o.Name == "plain");
    }

    [Fact]
    public void A_layer_name_missing_from_the_list_is_an_index_error()
    {
        StartUI();
        Assert.Throws<IndexOutOfRangeException>(() => UI.Layers!.SetLayer(new SceneObject("x"), "Popup"));
    }
}

/// <summary>Contents without the root UI.</summary>
[Collection("Engine")]
public sealed class UIServiceStartFailureTests : UIAssetTestBase
{
    [Fact]
    public void A_ui_bundle_without_the_root_template_fails_the_start_and_stays_uninitialised()
    {
        Content.Add("bundles/ui/other.png", Assets.ContentFolder.Png(3));
        BootServices();
        var start = UI.OnServiceStartAsync();
        Finish(start);
        Assert.True(start.IsFaulted);
        Assert.False(UI.Initialized);
    }

    [Fact]
    public void A_root_ui_without_its_layer_component_fails_the_start_naming_what_is_missing()
    {
        Content.Add("bundles/ui/ui.template.json", """{ "name": "Broken", "components": [ { "type": "Kestrune.Platform.UI.Canvas" } ] }""");
        BootServices();
        var start = UI.OnServiceStartAsync();
        Finish(start);
        Assert.Contains("UILayer", start.Exception!.InnerException!.Message);
        Assert.False(UI.Initialized);
    }

    [Fact]
    public void A_content_without_any_ui_bundle_warns_once_and_stays_uninitialised()
    {
        BootServices();
        var start = UI.OnServiceStartAsync();
        Finish(start);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.False(UI.Initialized);
        Assert.Single(Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning), l => l.Contains("no root UI"));
        Assert.Empty(Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }
}
