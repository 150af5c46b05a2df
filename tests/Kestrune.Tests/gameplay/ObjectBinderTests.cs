using System.Globalization;
using System.Numerics;
using Framework;
using Framework.Scripting;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Tests.runtime;
using static Kestrune.Tests.gameplay.BattleScene;
using Entry = Framework.ObjectBinder.UIBindContent.ListContent;

namespace Kestrune.Tests.gameplay;

[Collection("Engine")]
public sealed class ObjectBinderTests : IDisposable
{
    private readonly BootedHost _host = new();

    public ObjectBinderTests() => Lua("""
        calls = {}
        local function logger(name) return function(self, other) calls[#calls + 1] = name end end
        Hero = { GlobalClockKey = "Player" }
        function Hero:GetTable() return self end
        for _, name in ipairs({ "OnInitialize", "Start", "OnEnable", "OnUpdate", "OnDisable", "OnDestroy",
                                "OnTriggerStay2D", "OnCollisionEnter2D", "OnCollisionStay2D", "OnLogicTriggerExit2D" }) do
            Hero[name] = logger(name)
        end
        """);

    public void Dispose() => _host.Dispose();

    private static ObjectBinder Bound(string table, params Entry[] entries)
    {
        var o = new SceneObject("hero");
        o.SetActive(false);
        var binder = o.AddComponent<ObjectBinder>();
        binder.Content.LuaTableName = table;
        binder.Content.List.AddRange(entries);
        o.SetActive(true);
        return binder;
    }

    [Fact]
    public void The_table_hears_initialise_start_enable_then_updates_then_disable_and_destroy()
    {
        var binder = Bound("Hero");
        _host.Step(3);
        binder.SceneObject.SetActive(false);
        binder.SceneObject.SetActive(true);
        SceneObject.DestroyImmediate(binder.SceneObject);

        var calls = Calls().Split(' ');
        Assert.Equal(["OnInitialize", "Start", "OnEnable"], calls[..3]);
        Assert.Contains("OnUpdate", calls);
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnDestroy"], calls[^4..]);
        Assert.Equal(1, calls.Count(c => c == "OnInitialize"));
        Assert.Equal("Player", binder.Time.GlobalClockKey);
    }

    [Fact]
    public void The_table_gets_the_object_its_parts_and_the_entries_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // A language that writes decimals with a comma and groups thousands with a dot.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var target = new SceneObject("target");
            var collider = target.AddComponent<CircleCollider2D>();
            Bound("Hero",
                new Entry { ComponentType = ObjectBinder.BindComponent.Float, FieldName = "speed", StringValue = "1.5" },
                new Entry { ComponentType = ObjectBinder.BindComponent.None, FieldName = "none", StringValue = "x" },
                new Entry { ComponentType = (ObjectBinder.BindComponent)30, FieldName = "beyond", StringValue = "x" },
                new Entry { ComponentType = ObjectBinder.BindComponent.Integer, FieldName = "count", StringValue = "-12" },
                new Entry { ComponentType = ObjectBinder.BindComponent.Vector3, FieldName = "spot", Vector3Value = new Vector3(1f, 2f, 3f) },
                new Entry { ComponentType = ObjectBinder.BindComponent.Collider2D, FieldName = "hit", TargetObject = target },
                new Entry { ComponentType = ObjectBinder.BindComponent.Animator, FieldName = "anim", TargetObject = target });

            var r = Lua("return Hero.speed, Hero.count, Hero.spot.Z, Hero.hit, Hero.anim, Hero.none, Hero.beyond, Hero.gameObject.Name, Hero.selfBehaviorTree");
            Assert.Equal(1.5, r[0]);
            Assert.Equal(-12L, r[1]);
            Assert.Equal(3.0, r[2]);
            Assert.Same(collider, r[3]);
            Assert.Equal([null, null, null, "hero", null], r[4..]);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_entry_that_cannot_be_written_stops_the_binding_for_good()
    {
        var binder = Bound("Hero",
            new Entry { ComponentType = ObjectBinder.BindComponent.Integer, FieldName = "count", StringValue = "many" },
            new Entry { ComponentType = ObjectBinder.BindComponent.String, FieldName = "later", StringValue = "x" });
        _host.Step(2);
        Assert.Equal("", Calls());
        Assert.Null(Lua("return Hero.later")[0]);
        Assert.Contains(_host.Harness.Log.Entries, e => e.Message.Contains("FormatException", StringComparison.Ordinal) || e.Message.Contains("many", StringComparison.Ordinal));
        binder.OnLogicInitialize();
        Assert.Equal("", Calls());
    }

    [Fact]
    public void An_empty_name_binds_nothing_and_a_module_path_is_required()
    {
        var empty = Bound("");
        Assert.Null(empty.GetTable());

        Lua("package.preload['battle.crate'] = function() local m = { kind = 'crate' } function m:GetTable() return self end return m end");
        var crate = Bound("battle.crate");
        Assert.Equal("crate", crate.GetTable()!.Get<string>("kind"));
    }

    [Fact]
    public void A_table_entry_pointing_back_at_a_binder_still_binding_gets_its_partial_table()
    {
        var o = new SceneObject("loop");
        o.SetActive(false);
        var binder = o.AddComponent<ObjectBinder>();
        binder.Content.LuaTableName = "Hero";
        binder.Content.List.Add(new Entry { ComponentType = ObjectBinder.BindComponent.LuaTable, FieldName = "me", TargetObject = o });
        o.SetActive(true);
        Assert.Equal(true, Lua("return Hero.me == Hero")[0]);
    }

    [Fact]
    public void Calls_after_the_lua_vm_is_gone_are_skipped_with_one_warning_per_reference()
    {
        var binder = Bound("Hero");
        var other = new SceneObject("other").AddComponent<BoxCollider2D>();
        var table = binder.GetTable()!;
        table.Vm.Dispose();

        void CallEverything()
        {
            binder.OnLogicUpdate();
            binder.CollisionHurt(other);
            binder.OnLogicTriggerExit2D(other);
            binder.OnLogicEnable();
            _host.Step(3);
        }
        int Skipped() => _host.Harness.Log.Entries.Count(e => e.Message.Contains("Lua call skipped", StringComparison.Ordinal));

        CallEverything();
        var skipped = Skipped();
        CallEverything();
        Assert.True(skipped > 0);
        Assert.Equal(skipped, Skipped());
    }
}
