using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.Binding;

/// <summary>A text binder makes its table from "UI.TextBind" once, on demand, and unbinds it at destruction.</summary>
[Collection("Engine")]
public sealed class UITextBinderTests : IDisposable
{
    private readonly BinderLua _lua = new();

    public void Dispose() => _lua.Dispose();

    private static UITextBinder Binder()
    {
        var obj = BinderLua.Ui("Tip");
        obj.AddComponent<Label>();
        return obj.AddComponent<UITextBinder>();
    }

    [Fact]
    public void Two_requests_run_the_module_once_and_return_the_same_table_with_the_label()
    {
        _lua.Run("made = 0 local make = require('UI.TextBind') package.loaded['UI.TextBind'] = function() made = made + 1 return make() end");
        var binder = Binder();
        var first = binder.GetTable();
        Assert.Same(first, binder.GetTable());
        Assert.Equal(1L, _lua.Run("return made")[0]);
        Assert.Same(binder.GetComponent<Label>(), first!["text"]);

        SceneObject.DestroyImmediate(binder.SceneObject);
        Assert.Equal(1L, _lua.Run("return unbound")[0]);
    }

    [Fact]
    public void A_binder_never_asked_for_its_table_does_nothing_at_destruction()
    {
        var binder = Binder();
        SceneObject.DestroyImmediate(binder.SceneObject);
        Assert.Null(_lua.Run("return unbound")[0]);
        Assert.Empty(_lua.Errors);
    }

    [Fact]
    public void After_the_vm_is_disposed_the_unbind_is_skipped_with_a_warning()
    {
        var binder = Binder();
        binder.GetTable();
        _lua.Vm.Dispose();
        SceneObject.DestroyImmediate(binder.SceneObject);
        Assert.Single(_lua.Warnings, w => w.Contains("UITextBinder Tip", StringComparison.Ordinal));
        Assert.Empty(_lua.Errors);
    }
}
