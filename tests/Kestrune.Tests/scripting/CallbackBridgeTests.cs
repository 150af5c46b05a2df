/*
 * Runs animation, particle, scroll and reload events through ModelAction, UIAction,
 * ParticleCallBack, ScrollListener and ReloadBehaviour, and checks which Lua functions they reach.
 * The constructor defines Hero, Other and Menu tables whose functions append to a global list, and
 * the tests compare that list, joined with spaces, through _lua.Calls(). Bound, View and
 * ScrollList tie scene objects to those tables. Events come either from stepping the harness
 * through real clips and effects or from calling a bridge method directly. Script errors and
 * warnings gather in _lua, so a test can also prove that an event was dropped quietly.
 */
using System.Numerics;
using Framework;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;
using Kestrune.Tests.Binding;

namespace Kestrune.Tests.Scripting;

/// <summary>The five bridges from engine events to the tables of views and gameplay objects, with real Lua and a running engine.</summary>
[Collection("Engine")]
public sealed class CallbackBridgeTests : IDisposable
{
    private readonly BinderLua _lua = new();

    /// <summary>
    /// Each function notes the name of its self, so a test can tell which table was passed and not
    /// merely which function ran. ReloadProgress notes math.type as well, because Lua 5.4 tells the
    /// integer 1 from the float 1.0.
    /// </summary>
    public CallbackBridgeTests() => _lua.Run("""
        calls = {}
        local function note(text) calls[#calls + 1] = text end
        Hero = { name = "hero" }
        function Hero:GetTable() return self end
        function Hero:Particle_CallBack() note("particles ended for " .. self.name) end
        function Hero:ReloadProgress(p) note(math.type(p) .. " " .. string.format("%.2f", p)) end
        function Hero:CallLua(anim) note("CallLua " .. self.name .. " " .. anim) end
        function Hero:DieEffect() note("DieEffect " .. self.name) end
        Other = { name = "other" }
        function Other:GetTable() return self end
        function Other:DieEffect() note("Other.DieEffect " .. self.name) end
        Menu = { name = "menu" }
        function Menu:GetTable() return self end
        function Menu:CallUI(what) note("CallUI " .. self.name .. " " .. what) end
        function Menu:OnScrollBegin() note("begin") end
        function Menu:OnScrollEnd() note("end") end
        """);

    public void Dispose() => _lua.Dispose();

    private IReadOnlyList<string> Errors => _lua.Errors;

    private static SceneObject Bound(string table, string name = "model")
    {
        var o = new SceneObject(name);
        // The object stays inactive while the binder is added, so the table name is set before the
        // binder wakes.
        o.SetActive(false);
        o.AddComponent<ObjectBinder>().Content.LuaTableName = table;
        o.SetActive(true);
        return o;
    }

    /// <summary>A view binder that names its table before it wakes, as a template's does.</summary>
    private static ViewBinder View(SceneObject obj, string table)
    {
        // The earlier state is restored rather than forced on: ScrollList passes an inactive
        // object and relies on it staying inactive until its listener is wired.
        var active = obj.ActiveSelf;
        obj.SetActive(false);
        var binder = obj.AddComponent<ViewBinder>();
        binder.Content.LuaTableName = table;
        obj.SetActive(active);
        return binder;
    }

    /// <summary>A 200 high view over a 600 high column, its listener on the view binder's object.</summary>
    private static ScrollRect ScrollList(string table)
    {
        // The list is switched on only at the end, when the scroll rect, the binder and the
        // listener all have what they need.
        var list = BinderLua.Ui("List", active: false);
        list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        var scroll = list.AddComponent<ScrollRect>();
        var content = BinderLua.Ui("Content", list).GetComponent<RectTransform>()!;
        // The content hangs from the top edge and is 400 taller than the view, so there is a real
        // range to scroll; with no excess height the normalized position would mean nothing.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(200, 600);
        scroll.Content = content;
        scroll.Horizontal = false;
        View(list, table);
        list.AddComponent<ScrollListener>().scrollRect = scroll;
        list.SetActive(true);
        return scroll;
    }

    /// <summary>
    /// Runs the end-drag handlers on the target directly, without pointer input. The event system
    /// exists only because the event data needs one.
    /// </summary>
    private static void EndDrag(SceneObject target)
    {
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        ExecuteEvents.Execute(target, new PointerEventData(events), ExecuteEvents.EndDragHandler);
    }

    /// <summary>
    /// At 1 or above the view hears OnScrollBegin, at 0 or below OnScrollEnd, and between the
    /// limits it hears nothing.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "begin")]
    [InlineData(1f, "begin")]
    [InlineData(0.5f, "")]
    [InlineData(0f, "end")]
    [InlineData(-0.1f, "end")]
    public void A_drag_that_ends_at_a_limit_tells_the_view(float position, string heard)
    {
        var scroll = ScrollList("Menu");
        scroll.VerticalNormalizedPosition = position;
        // Reading the position back proves that 1.2 and -0.1 are not clamped; otherwise those rows
        // would merely repeat 1 and 0.
        Assert.Equal(position, scroll.VerticalNormalizedPosition, 3);

        EndDrag(scroll.SceneObject);

        Assert.Equal(heard, _lua.Calls());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_reload_progress_is_an_integer_at_the_ends_and_a_float_between_that_passes_one_while_looping()
    {
        // The binder sits on the weapon, two levels above the animator on the gun, and the
        // behaviour has to find the table from there.
        var weapon = Bound("Hero", "weapon");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(weapon.Transform);
        var gun = new SceneObject("gun");
        gun.Transform.SetParent(arm.Transform);
        // The clip is short and loops, so the 12 frames in the reload state run past its end and
        // the progress goes above 1.
        var reload = AnimationClipReader.Read("reload", """{"length": 0.1, "loop": true, "curves": []}"""u8, null);
        var animator = gun.AddComponent<Animator>();
        animator.Controller = AnimatorControllerReader.Read("gun", """
            {"parameters": [{"name": "Reloading", "type": "bool"}],
             "defaultState": "Idle",
             "states": [{"name": "Idle"},
                        {"name": "Reload", "clip": {"bundle": "b", "asset": "reload"}, "behaviours": [{"type": "ReloadBehaviour"}]}],
             "transitions": [{"from": "Idle", "to": "Reload", "conditions": [{"parameter": "Reloading", "mode": "if"}]},
                             {"from": "Reload", "to": "Idle", "conditions": [{"parameter": "Reloading", "mode": "ifnot"}]}]}
            """u8, _ => reload);
        // The animator settles in Idle first, so entering Reload is a transition of its own and
        // gives the opening 0.
        _lua.Harness.Step(2);
        animator.SetBool("Reloading", true);
        _lua.Harness.Step(12);
        animator.SetBool("Reloading", false);
        _lua.Harness.Step(2);

        // The list reads like "integer 0.00 float 0.17", so splitting at spaces and taking pairs
        // gives one type and one value per call.
        var heard = _lua.Calls().Split(' ').Chunk(2).Select(p => (Type: p[0], Value: double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(("integer", 0.0), heard[0]);
        Assert.Equal(("integer", 1.0), heard[^1]);
        // The first and last calls come from entering and leaving the state; what lies between
        // comes from the updates.
        var progress = heard[1..^1];
        Assert.All(progress, p => Assert.Equal("float", p.Type));
        Assert.True(progress.Count >= 10);
        Assert.Contains(progress, p => p.Value > 1);
        // Sorted order equal to heard order means the progress never falls back when the clip
        // starts over.
        Assert.Equal(progress.Select(p => p.Value).Order(), progress.Select(p => p.Value));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_model_keeps_what_it_read_absent_functions_too_while_call_lua_is_looked_up_every_time()
    {
        var model = Bound("Hero");
        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(model);

        // This call finds no Roar, and that absence is remembered: defining the function
        // afterwards changes nothing for this model.
        action.Call("Roar");
        _lua.Run("function Hero:Roar() calls[#calls + 1] = 'roar' end");
        action.Call("Roar");
        Assert.Null(action["Roar"]);

        // CallLua behaves the other way round. It is silent while the function is missing and
        // heard as soon as it exists, so nothing about it is kept.
        _lua.Run("Hero.CallLua = nil");
        action.CallLua("attack");
        _lua.Run("function Hero:CallLua(anim) calls[#calls + 1] = 'late ' .. anim end");
        action.CallLua("attack");

        action.DieEffect();
        // DieEffect was read by the call before, so the replacement is never heard and the old
        // function runs twice.
        _lua.Run("function Hero:DieEffect() calls[#calls + 1] = 'replaced' end");
        action.DieEffect();
        Assert.Equal("late attack DieEffect hero DieEffect hero", _lua.Calls());
    }

    [Fact]
    public void A_model_moved_to_another_object_calls_the_functions_it_already_read_with_the_new_table()
    {
        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(Bound("Hero"));
        action.DieEffect();
        // The second DieEffect notes "DieEffect other" and not "Other.DieEffect other": the
        // function read from Hero is kept, and only the table passed as self changes.
        action.SetObject(Bound("Other", "other"));
        action.DieEffect();
        // Other has no CallLua, so this adds nothing to the list; a function kept from Hero would
        // have been heard here.
        action.CallLua("idle");
        Assert.Equal("DieEffect hero DieEffect other", _lua.Calls());
        Assert.Equal("other", action.Table!.Get<string>("name"));
    }

    [Fact]
    public void Model_animation_events_reach_the_table_and_the_silent_receivers_take_theirs()
    {
        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(Bound("Hero"));
        var animation = action.SceneObject.AddComponent<Kestrune.Platform.Animation.Animation>();
        // MeleeAtk and TurnFace have receivers on the model that call no script. The empty
        // warnings at the end show that these events were not reported as lacking one.
        animation.AddClip(AnimationClipReader.Read("attack", """
            {"length": 0.1, "curves": [],
             "events": [{"time": 0, "function": "MeleeAtk"}, {"time": 0.02, "function": "CallLua", "parameter": "attack"},
                        {"time": 0.04, "function": "DieEffect"}, {"time": 0.05, "function": "TurnFace", "parameter": "left"}]}
            """u8, null), "attack");
        animation.Play("attack");
        _lua.Harness.Step(10);
        Assert.Equal("CallLua hero attack DieEffect hero", _lua.Calls());
        Assert.Empty(_lua.Warnings);
    }

    [Fact]
    public void A_particle_effect_becomes_a_one_shot_and_its_end_reaches_the_table_once()
    {
        var model = Bound("Hero");
        var fx = new SceneObject("fx");
        // The effect is kept inactive until _object is set, so the callback component wakes with
        // its target in place.
        fx.SetActive(false);
        var particles = fx.AddComponent<ParticleSystem>();
        particles.Main.Duration = 0.1f;
        particles.Main.StartLifetime = 0.05f;
        // Looping is switched on so that the later check shows the component turning it off; a
        // looping effect would never end and so never report.
        particles.Main.Loop = true;
        fx.AddComponent<ParticleCallBack>()._object = model;
        fx.SetActive(true);
        // The effect needs about 0.15 s for its duration and last particle. The remaining frames
        // would reveal a second ending.
        _lua.Harness.Step(60);

        Assert.False(particles.Main.Loop);
        Assert.Equal(ParticleSystemStopAction.Callback, particles.Main.StopAction);
        Assert.Equal("particles ended for hero", _lua.Calls());
        Assert.Equal("Player", fx.GetComponent<ParticleCallBack>()!.Time.GlobalClockKey);
    }

    [Fact]
    public void View_animation_events_call_the_view_and_the_event_process_which_is_asked_again_until_it_exists()
    {
        // The module counts how often its source runs and at first returns a table without
        // OnAnimProcess.
        _lua.Module("Logic.Process.GameEventProcess", "asked = (asked or 0) + 1 return {}");
        var view = BinderLua.Ui("Menu");
        View(view, "Menu");
        var animated = new SceneObject("panel");
        var action = animated.AddComponent<UIAction>();
        action._object = view;
        var animation = animated.AddComponent<Kestrune.Platform.Animation.Animation>();
        animation.AddClip(AnimationClipReader.Read("open", """
            {"length": 0.1, "curves": [], "events": [{"time": 0, "function": "UIFunction", "parameter": "open"}, {"time": 0.02, "function": "AnimProcess", "parameter": "shown"}]}
            """u8, null), "open");

        animation.Play("open");
        _lua.Harness.Step(10);
        Assert.Equal("CallUI menu open", _lua.Calls());
        // A failed lookup leaves this null, so the next event looks again instead of remembering
        // the absence.
        Assert.Null(action.AnimProcessAction);

        // require returns the table it already loaded, so the function is added to the very table
        // the bridge will ask next.
        _lua.Run("""
            require("Logic.Process.GameEventProcess").OnAnimProcess = function(ap, obj)
              calls[#calls + 1] = ap.StringParameter .. " on " .. obj.Name
            end
            """);
        animation.Play("open");
        _lua.Harness.Step(10);
        Assert.Equal("CallUI menu open CallUI menu open shown on panel", _lua.Calls());
        animation.Play("open");
        _lua.Harness.Step(10);
        Assert.EndsWith("shown on panel CallUI menu open shown on panel", _lua.Calls());
        // The bridge looked for the function more than once, yet the module source ran a single
        // time because require keeps loaded modules.
        Assert.Equal(1L, _lua.Run("return asked")[0]);
        Assert.Empty(Errors);
    }

    public enum Gap { NoBinder, NoTableName, NoFunction }

    [Theory]
    [InlineData(Gap.NoBinder)]
    [InlineData(Gap.NoTableName)]
    [InlineData(Gap.NoFunction)]
    public void An_event_without_a_binder_a_table_or_the_function_is_dropped(Gap gap)
    {
        _lua.Run("Bare = {} function Bare:GetTable() return self end");
        // The same gap is built twice, on a model for the gameplay bridges and on a view for the
        // UI bridges. NoFunction uses a table that has GetTable and nothing else.
        var model = gap switch
        {
            Gap.NoBinder => new SceneObject("plain"),
            Gap.NoTableName => Bound("", "nameless"),
            _ => Bound("Bare", "bare"),
        };
        var view = BinderLua.Ui("view");
        if (gap != Gap.NoBinder) View(view, gap == Gap.NoTableName ? "" : "Bare");

        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(model);
        action.Call("DieEffect");
        action.CallLua("run");
        var ui = new SceneObject("panel").AddComponent<UIAction>();
        ui._object = view;
        ui.UIFunction("open");
        var fx = new SceneObject("fx").AddComponent<ParticleCallBack>();
        fx._object = model;
        fx.OnParticleSystemStopped();
        var listener = view.AddComponent<ScrollListener>();
        // The listener has no scroll rect here and gets null event data, so dropping the event
        // must not depend on either.
        listener.OnEndDrag(null!);
        var reload = new ReloadBehaviour();
        var gun = new SceneObject("gun").AddComponent<Animator>();
        // This animator has no parents at all, while the one further down has the model two levels
        // above it. Both searches for a table must end quietly.
        reload.OnStateEnter(gun, default, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(model.Transform);
        var grandChild = new SceneObject("grandchild").AddComponent<Animator>();
        grandChild.Transform.SetParent(child.Transform);
        reload.OnStateExit(grandChild, default, 0);

        Assert.Equal("", _lua.Calls());
        Assert.Empty(Errors);
        Assert.Empty(_lua.Warnings);
    }

    [Fact]
    public void Events_after_the_vm_has_gone_are_dropped_quietly()
    {
        var model = Bound("Hero");
        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(model);
        // The model, view and reload bridges are each used once while the VM lives, so they
        // already hold Lua functions when it is disposed.
        action.DieEffect();
        var scroll = ScrollList("Menu");
        var ui = new SceneObject("panel").AddComponent<UIAction>();
        ui._object = scroll.SceneObject;
        ui.UIFunction("open");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(model.Transform);
        var gun = new SceneObject("gun").AddComponent<Animator>();
        gun.Transform.SetParent(arm.Transform);
        var reload = new ReloadBehaviour();
        reload.OnStateEnter(gun, default, 0);
        Assert.Equal("DieEffect hero CallUI menu open integer 0.00", _lua.Calls());

        _lua.Vm.Dispose();
        action.DieEffect();
        action.CallLua("attack");
        ui.UIFunction("close");
        ui.AnimProcess(new AnimationEvent());
        reload.OnStateUpdate(gun, default, 0);
        // At position 0 a live view would hear OnScrollEnd, so the drag below is one that the
        // listener would normally pass on.
        scroll.VerticalNormalizedPosition = 0f;
        EndDrag(scroll.SceneObject);
        _lua.Harness.Step(2);

        Assert.Empty(Errors);
    }

    [Fact]
    public void A_binder_that_fails_to_make_its_table_is_logged_and_the_event_dropped()
    {
        var model = new SceneObject("model");
        model.SetActive(false);
        var binder = model.AddComponent<ObjectBinder>();
        binder.Content.LuaTableName = "Hero";
        // "lots" cannot become an integer, so filling the table fails. The model is never
        // activated, so the failure appears when the particle callback asks for the table.
        binder.Content.List.Add(new ObjectBinder.UIBindContent.ListContent { ComponentType = ObjectBinder.BindComponent.Integer, FieldName = "ammo", StringValue = "lots" });
        var fx = new SceneObject("fx").AddComponent<ParticleCallBack>();
        fx._object = model;

        fx.OnParticleSystemStopped();

        Assert.Equal("", _lua.Calls());
        // The single error names both the bridge with its object and the bad value, which is what
        // leads a reader of the log to the faulty binding.
        Assert.Single(Errors, e => e.Contains("ParticleCallBack on 'fx'", StringComparison.Ordinal) && e.Contains("lots", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_any_bridge_callback_is_logged_and_the_next_event_still_arrives()
    {
        // Each function records its name before it raises, so the list proves that the event
        // arrived and the error list proves that the failure was logged.
        _lua.Run("""
            for _, t in ipairs({ Hero, Menu }) do
              for _, name in ipairs({ "Particle_CallBack", "ReloadProgress", "CallLua", "DieEffect", "CallUI", "OnScrollBegin", "OnScrollEnd" }) do
                t[name] = function() calls[#calls + 1] = name error(name .. " broke") end
              end
            end
            """);
        _lua.Module("Logic.Process.GameEventProcess", "return { OnAnimProcess = function() calls[#calls + 1] = 'OnAnimProcess' error('process broke') end }");
        var model = Bound("Hero");
        var gunHolder = new SceneObject("arm");
        gunHolder.Transform.SetParent(model.Transform);
        var gun = new SceneObject("gun").AddComponent<Animator>();
        gun.Transform.SetParent(gunHolder.Transform);
        var action = new SceneObject("body").AddComponent<ModelAction>();
        action.SetObject(model);
        var fx = new SceneObject("fx").AddComponent<ParticleCallBack>();
        fx._object = model;
        var reload = new ReloadBehaviour();
        var scroll = ScrollList("Menu");
        // Position 1 is the upper limit, so each drag calls OnScrollBegin and never OnScrollEnd.
        scroll.VerticalNormalizedPosition = 1f;
        var ui = new SceneObject("panel").AddComponent<UIAction>();
        ui._object = scroll.SceneObject;

        // The second round shows that an error does not unhook a callback.
        for (var round = 0; round < 2; round++)
        {
            fx.OnParticleSystemStopped();
            reload.OnStateUpdate(gun, new AnimatorStateInfo("Reload", 0.5f, 1f, 1f, true), 0);
            action.CallLua("attack");
            action.DieEffect();
            ui.UIFunction("open");
            ui.AnimProcess(new AnimationEvent());
            EndDrag(scroll.SceneObject);
            _lua.Harness.Step();
        }

        var once = "Particle_CallBack ReloadProgress CallLua DieEffect CallUI OnAnimProcess OnScrollBegin";
        Assert.Equal(once + " " + once, _lua.Calls());
        // Seven callbacks fail in each of two rounds, which makes 14 errors.
        Assert.Equal(14, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("broke", e));
    }
}
