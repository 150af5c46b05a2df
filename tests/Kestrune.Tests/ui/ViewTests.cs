using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.UI;

[Collection("Engine")]
public sealed class ViewTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public ViewTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private sealed class ShopView : View
    {
        public List<string> Calls { get; } = [];

        public int Initialises { get; private set; }

        protected override void OnInitialize() => Initialises++;

        protected override void OnButtonRegister()
        {
            base.OnButtonRegister();
            RegisterButton("Close", () => Calls.Add("Close"));
            RegisterButton("Tab", tab => Calls.Add($"Tab[{tab}]"));
            RegisterButton("Buy", (count, currency) => Calls.Add($"Buy[{count}][{currency}]"));
        }

        public void RegisterAgain(string name) => RegisterButton(name, () => { });
    }

    public sealed class BagViewModel : ViewModel
    {
        public BindableProperty<float> Hp { get; } = new(42f);

        public BindableList<string> Items { get; } = new(["sword"]);

        protected override void OnCreate()
        {
        }

        protected override void OnTree()
        {
            Tree["Player"]["Hp"].Value = Hp;
            Tree["Items"].Value = Items;
        }
    }

    private static ShopView Shop() => new SceneObject("Shop").AddComponent<ShopView>();

    [Theory]
    [InlineData("Close", "Close")]
    [InlineData("Close(x)", "Close")]
    [InlineData("Buy(3,gold)", "Buy[3][gold]")]
    [InlineData("Buy(3,gold,x)", "Buy[3][gold]")]
    [InlineData("Tab()", "Tab[]")]
    [InlineData("Tab(2)", "Tab[2]")]
    [InlineData(")x", "")]
    [InlineData("Nothing(1)", "")]
    [InlineData("", "")]
    public void A_click_reaches_the_callback_of_its_name_with_its_arguments(string click, string expected)
    {
        var view = Shop();
        view.OnButtonClick(click);
        Assert.Equal(expected, string.Join(";", view.Calls));
    }

    [Theory]
    [InlineData("Tab")]
    [InlineData("Buy(3)")]
    [InlineData("a)b(")]
    public void Too_few_arguments_or_a_list_closed_before_it_opens_is_an_error_and_calls_nothing(string click)
    {
        var view = Shop();
        Assert.ThrowsAny<Exception>(() => view.OnButtonClick(click));
        Assert.Empty(view.Calls);
    }

    [Fact]
    public void The_built_in_buttons_are_registered_once_and_cannot_be_reused()
    {
        var view = Shop();
        view.OnLogicInitialize();
        Assert.Equal(1, view.Initialises);
        Assert.Single(view.SceneObject.GetComponents<UIWindow>());
        Assert.Throws<ArgumentException>(() => view.RegisterAgain("Switch"));
    }

    [Fact]
    public void The_built_in_switch_hides_and_shows_through_the_window()
    {
        var view = Shop();
        view.OnButtonClick("Switch");
        _h.Step(20);
        Assert.True(view.SceneObject.GetComponent<UIWindow>()!.IsAppear);
        view.OnButtonClick("Disappear");
        _h.Step(20);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_view_not_yet_initialised_fails_its_transitions_through_the_task()
    {
        var obj = new SceneObject("Later");
        obj.SetActive(false);
        var view = obj.AddComponent<ShopView>();
        await Assert.ThrowsAsync<InvalidOperationException>(view.Appear);
    }

    [Fact]
    public void A_view_reads_its_model_by_name_and_path_with_every_separator()
    {
        ViewModel.Register<BagViewModel>();
        var view = Shop();
        view.ViewModelName = "Bag";
        var hp = view.GetProperty<float>("Player.Hp");
        Assert.Equal(42f, hp!.Value);
        Assert.Same(hp, view.GetProperty<float>("Player/Hp"));
        Assert.Same(hp, view.GetProperty<float>("Player\\Hp"));
        Assert.Same(hp, view.GetProperty<float>("Player_Hp"));
        Assert.Null(view.GetProperty<int>("Player.Hp"));
        Assert.Null(view.GetProperty<float>("Player..Hp"));
        Assert.Equal(["sword"], view.GetList<string>("Items")!);
    }

    [Fact]
    public void A_model_name_carries_no_suffix_and_a_missing_model_is_a_key_error()
    {
        ViewModel.Register<BagViewModel>();
        Assert.IsType<BagViewModel>(ViewModel.GetViewModel("Bag"));
        Assert.Throws<KeyNotFoundException>(() => ViewModel.GetViewModel("BagViewModel"));
        var view = Shop();
        view.ViewModelName = "Missing";
        Assert.Throws<KeyNotFoundException>(() => view.GetProperty<float>("x"));
    }

    [Fact]
    public void Registering_again_replaces_the_model_but_a_view_keeps_the_one_it_resolved()
    {
        ViewModel.Register<BagViewModel>();
        var view = Shop();
        view.ViewModelName = "Bag";
        var first = view.GetProperty<float>("Player.Hp");
        ViewModel.Register<BagViewModel>();
        Assert.Same(first, view.GetProperty<float>("Player.Hp"));
        Assert.NotSame(first, ViewModel.GetViewModel("Bag").GetProperty<float>("Player.Hp"));
    }

    [Fact]
    public void A_view_runs_on_the_interface_clock()
    {
        var view = Shop();
        Assert.Equal("Interface", view.Time.GlobalClockKey);
    }

    [Fact]
    public void Tree_sets_name_children_by_index_and_key()
    {
        var tree = new TreeNode();
        tree["list"].Set(new[] { "a", "b", "c" });
        tree["map"].Set(new Dictionary<int, string> { [7] = "seven" });
        Assert.Equal("c", tree["list"]["2"].Value);
        Assert.Equal("seven", tree["map"]["7"].Value);
        Assert.Same(tree["list"], tree["list"]["0"].Parent);
    }
}
