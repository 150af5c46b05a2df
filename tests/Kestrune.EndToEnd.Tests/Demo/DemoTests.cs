using System.Numerics;
using System.Text;
using Framework;
using Framework.Service;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.EndToEnd.Tests.Demo;

[Collection("Engine")]
public sealed class DemoTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private const string Booted = "after LuaService";
    private const string Spawned = "demo: 4 orbs spawned";

    private static readonly string[] BootMilestones =
        ["AnalyticsService start", "AssetService start", "TimeService start", "LuaVmService start", "after LuaVmService", "LuaService start", Booted];

    private static IReadOnlyList<RenderItem> Sprites(DemoHost demo) =>
        demo.Harness.Backend.LastFrame!.Items.Where(i => i.Kind != RenderItemKind.Text && !i.ScreenSpace).ToArray();

    private static Vector2[] Orbs(DemoHost demo) =>
        Sprites(demo).Where(i => i.Owner.StartsWith("Orb", StringComparison.Ordinal)).Select(i => i.Position).ToArray();

    [Fact]
    public void Headless_boot_runs_the_scripts_draws_their_sprites_and_quits_in_reverse_order()
    {
        using var demo = new DemoHost(content.Path);

        Assert.True(demo.RunUntilLogged(Spawned), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        var messages = demo.Messages.ToList();
        var at = BootMilestones.Select(m => messages.IndexOf(m)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.True(messages.IndexOf("lua service DemoService started") > messages.IndexOf(Booted));
        Assert.Contains("config: app 0.1.0, assets 1", messages);
        Assert.Contains("config: read " + Util.AppContentPath + "config.txt", messages);

        var frames = SL.Lua!.GetInPath<long>("coroutine.frame.frames");
        demo.Harness.Step(10);
        Assert.Equal(frames + 10, SL.Lua!.GetInPath<long>("coroutine.frame.frames"));

        // The block at the centre, four orbs 2.5 units out, the star at one of its spots, the status line.
        var sprites = Sprites(demo);
        Assert.Equal(Vector2.Zero, Assert.Single(sprites, s => s.Owner == "Block").Position);
        Assert.All(Orbs(demo), p => Assert.Equal(2.5f, p.Length(), 3));
        Assert.Equal(4, Orbs(demo).Length);
        Assert.Contains(Assert.Single(sprites, s => s.Owner == "Star").Position, new[] { new Vector2(-4, 2), new Vector2(4, 2), new Vector2(4, -2), new Vector2(-4, -2) });
        Assert.Matches(@"^\d+ fps   Root \d+\.\d\d s$", demo.Harness.Backend.LastFrame!.Items.Single(i => i.Owner == "Status").Text);

        demo.Harness.Log.Clear();
        demo.Tap(Key.Q);

        Assert.True(demo.Harness.Engine.HasQuit);
        var stops = demo.Messages.Where(m => m.EndsWith(" stop", StringComparison.Ordinal)).Select(m => m[..^" stop".Length]).ToList();
        string[] reverse = ["LuaService", "CoroutineService", "LuaVmService", "TapTapService", "AssetService", "AnalyticsService", "MainService"];
        Assert.Equal(reverse, stops.Where(reverse.Contains).Distinct());
        Assert.Contains("demo: stopped after", string.Join("\n", demo.Messages));
        Assert.Empty(demo.Errors);
        Assert.Equal(0, SL.GetServiceCount());
    }

    [Fact]
    public void The_star_pulses_and_spins_at_each_hop_and_the_chime_bounces_the_block()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(Spawned));
        var sizes = new HashSet<float>();
        var turned = false;
        for (var i = 0; i < 150; i++)
        {
            demo.Harness.Step();
            var star = Sprites(demo).Single(s => s.Owner == "Star");
            sizes.Add(MathF.Round(star.Size.X, 3));
            turned |= Math.Abs(star.Rotation) > 1f;
        }
        Assert.True(sizes.Count > 10, "The star's animator did not pulse it.");
        Assert.True(turned, "The star did not spin when it hopped.");

        var block = Sprites(demo).Single(s => s.Owner == "Block").Size.X;
        demo.Tap(Key.C);
        demo.Harness.Step(6);
        Assert.True(Sprites(demo).Single(s => s.Owner == "Block").Size.X > block * 1.1f);
        demo.Harness.Step(60);
        Assert.Equal(block, Sprites(demo).Single(s => s.Owner == "Block").Size.X, 3);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void P_pauses_the_root_clock_through_the_system_service_and_the_orbs_stand_still()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(Spawned));
        demo.Harness.Step(5);

        demo.Tap(Key.P);
        Assert.True(SL.Time.IsPausing);
        var held = Orbs(demo);
        demo.Harness.Step(30);
        Assert.Equal(held, Orbs(demo));
        Assert.EndsWith("paused", demo.Harness.Backend.LastFrame!.Items.Single(i => i.Owner == "Status").Text);

        demo.Tap(Key.P);
        Assert.False(SL.Time.IsPausing);
        demo.Harness.Step(5);
        Assert.NotEqual(held, Orbs(demo));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void R_restarts_the_host_with_a_fresh_vm_and_no_duplicate_registration()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(Spawned));
        var oldVm = SL.Lua!;

        demo.Tap(Key.R);

        Assert.True(demo.RunUntilLogged(Spawned, occurrences: 2), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        Assert.Equal(2, demo.Count(Booted));
        Assert.NotSame(oldVm, SL.Lua);
        Assert.Throws<InvalidOperationException>(() => oldVm.DoString("return 1", "chunk"));
        demo.Harness.Step(30);
        Assert.Equal(4, Orbs(demo).Length);
        Assert.DoesNotContain(demo.Errors, l => l.Contains("Duplicate ", StringComparison.Ordinal));
        Assert.DoesNotContain(demo.Warnings, l => l.Contains("Lua call skipped", StringComparison.Ordinal));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void The_hud_from_the_ui_bundle_draws_its_chinese_title_and_the_ticks_its_script_writes()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(Spawned));

        Assert.True(demo.Harness.RunUntil(() => demo.Items("Score").SingleOrDefault().Text == "分数 1  点击 0", 120));
        Assert.Contains(demo.Items("Title"), i => i.Text == "你好世界" && i.Font?.Name == "DemoSans");
        Assert.Equal(9, demo.Items("Button").Count(i => i.Kind == RenderItemKind.Quad));
        Assert.True(Assert.Single(demo.Items("Stripe")).Clipped);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void An_encrypted_config_in_the_data_folder_boots_too()
    {
        var plain = "[Config]\nAppVersion=9.9.9\nAssetVersion=7\n";
        using var demo = new DemoHost(content.Path, () =>
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(Util.DataPath + "config.txt", AppConfig.Encrypt(Encoding.UTF8.GetBytes(plain)));
        });

        Assert.True(demo.RunUntilLogged(Spawned));

        Assert.Contains("config: app 9.9.9, assets 7", demo.Messages);
        Assert.Contains("config: read " + Util.DataPath + "config.txt", demo.Messages);
        Assert.Equal("9.9.9", AppConst.Config!.AppVersion);
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void The_boot_logs_in_the_local_user_and_masks_the_banned_words_of_the_demo_name()
    {
        const string Masked = "account: name Hero-Ｎｏｏｂ-笨蛋 shows as Hero-****-**";
        using var demo = new DemoHost(content.Path);

        // The word data loads on a worker thread, so the wait is in real time, not frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!demo.Messages.Contains(Masked) && DateTime.UtcNow < deadline)
        {
            demo.Harness.Step();
            Thread.Sleep(1);
        }

        Assert.Contains(Masked, demo.Messages);
        var messages = demo.Messages.ToList();
        var login = new[] { "当前未登录", "login sucess:local-player", "account: logged in" }.Select(m => messages.IndexOf(m)).ToArray();
        Assert.All(login, i => Assert.True(i >= 0, string.Join("\n", messages)));
        Assert.Equal(login.Order(), login);
        Assert.True(SL.SensitiveWords.Initialized);
        Assert.Equal("****!", SL.Lua!.DoString("return require('Service.AccountService').MaskName('ｎｏｏｂ!')", "chunk")[0]);
        Assert.Empty(demo.Errors);
    }
}
