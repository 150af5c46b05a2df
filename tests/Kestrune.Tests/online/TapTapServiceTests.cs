using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Online;

/// <summary>The account service over a scripted account library: its answers, its exact log lines and the login callback.</summary>
[Collection("Engine")]
public sealed class TapTapServiceTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly ScriptedTapClient _client = new();
    private readonly TapTapService _service = new();

    public TapTapServiceTests()
    {
        TapLibrary.Client = _client;
    }

    public void Dispose() => _harness.Dispose();

    private IReadOnlyList<string> Lines => _harness.Log.Lines(LogChannel.Normal);

    private IReadOnlyList<string> Errors => _harness.Log.Lines(LogChannel.Error);

    private static Exception Failure(string kind) => kind switch
    {
        "library" => new TapException(42, "denied"),
        "other" => new InvalidOperationException("boom"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData(true, null, true, "已登录:user-1001")]
    [InlineData(false, null, false, "当前未登录")]
    [InlineData(false, "library", false, "判断登陆状态失败： message:Framework.Service.TapException: denied")]
    [InlineData(false, "other", false, "判断登陆状态失败： message:System.InvalidOperationException: boom")]
    public async Task IsLogin_answers_and_logs_the_login_state(bool present, string? failure, bool expected, string line)
    {
        _client.Current = present ? ScriptedTapClient.User : null;
        _client.CurrentFailure = failure is null ? null : Failure(failure);

        Assert.Equal(expected, await _service.IsLogin());

        Assert.StartsWith(line, Assert.Single(Lines));
        Assert.Empty(Errors);
    }

    public static TheoryData<bool, string?, string?, string[], string?, int> LoginCases() => new()
    {
        // user present, current-user failure, login failure -> lines, error line, callback calls
        { true, null, null, ["已登录"], null, 0 },
        { false, null, null, ["当前未登录", "login sucess:user-1001"], null, 1 },
        { false, null, "library", ["当前未登录", "get AccessToken exception:42 message:denied"], null, 0 },
        { false, null, "other", ["当前未登录"], "login failed: System.InvalidOperationException: boom", 0 },
        { false, "library", null, ["判断登陆状态失败： message:Framework.Service.TapException: denied"], null, 0 },
        { false, "other", null, ["判断登陆状态失败： message:System.InvalidOperationException: boom"], null, 0 },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public async Task Login_logs_in_when_nobody_is_and_calls_back_after_a_new_login(
        bool present, string? currentFailure, string? loginFailure, string[] lines, string? error, int calls)
    {
        _client.Current = present ? ScriptedTapClient.User : null;
        _client.CurrentFailure = currentFailure is null ? null : Failure(currentFailure);
        _client.LoginFailure = loginFailure is null ? null : Failure(loginFailure);
        var called = 0;

        await _service.Login(() => called++);

        Assert.Equal(lines.Length, Lines.Count);
        Assert.All(lines.Zip(Lines), pair => Assert.StartsWith(pair.First, pair.Second));
        if (error is null) Assert.Empty(Errors);
        else Assert.StartsWith(error, Assert.Single(Errors));
        Assert.Equal(calls, called);
    }

    [Fact]
    public async Task A_failing_callback_is_logged_not_dropped()
    {
        await _service.Login(() => throw new InvalidOperationException("callback failed"));

        Assert.Equal(["当前未登录", "login sucess:user-1001"], Lines);
        Assert.StartsWith("login failed: System.InvalidOperationException: callback failed", Assert.Single(Errors));
    }

    [Fact]
    public void A_script_callback_that_raises_an_error_is_logged_and_the_login_completes()
    {
        using var vm = new Framework.Scripting.LuaVm();
        vm.SetGlobal("account", _service);

        var login = Assert.IsType<Task>(vm.DoString("return account:Login(function() error('no name yet') end)", "chunk")[0], exactMatch: false);

        Assert.True(login.IsCompletedSuccessfully);
        Assert.Equal(["当前未登录", "login sucess:user-1001"], Lines);
        Assert.Contains("no name yet", Assert.Single(Errors));
    }

    [Fact]
    public async Task A_login_without_a_callback_still_logs_its_success()
    {
        await _service.Login(null);

        Assert.Equal(["当前未登录", "login sucess:user-1001"], Lines);
        Assert.Equal(1, _client.Logins);
    }

    [Fact]
    public async Task No_line_names_the_user_by_its_token()
    {
        await _service.Login(null);
        await _service.IsLogin();
        await _service.Login(null);

        Assert.DoesNotContain(_harness.Log.Entries, e => e.Message.Contains(ScriptedTapClient.User.AccessToken, StringComparison.Ordinal));
        Assert.DoesNotContain(ScriptedTapClient.User.AccessToken, ScriptedTapClient.User.ToString());
    }

    [Fact]
    public void onInit_hands_the_library_the_build_settings_for_the_China_region()
    {
        _service.onInit();

        var config = Assert.IsType<TapConfig>(_client.Config);
        Assert.Equal(BuildSettings.TapClientId, config.ClientId);
        Assert.Matches("^[A-Za-z0-9]{40}$", config.ClientToken);
        Assert.Equal(BuildSettings.TapServerUrl, config.ServerUrl);
        Assert.Equal(TapRegion.China, config.Region);
        Assert.Equal(new TapDbConfig(Enable: true, Channel: null, GameVersion: null, AdvertiserIdCollection: false), config.DbConfig);
        Assert.Null(config.Properties);
        Assert.DoesNotContain(config.ClientToken, config.ToString());
    }

    [Fact]
    public void TrackEvent_hands_both_texts_to_the_library()
    {
        _service.TrackEvent("level_up", "{\"level\":3}");

        Assert.Equal([("level_up", "{\"level\":3}")], _client.Tracked);
    }

    [Fact]
    public async Task The_local_library_logs_in_one_fixed_user_once_initialised()
    {
        TapLibrary.Client = new LocalTapClient();

        await _service.Login(null);
        _service.onInit();
        await _service.Login(null);
        Assert.True(await _service.IsLogin());
        await _service.Login(null);

        Assert.Equal(
        [
            "判断登陆状态失败： message:Framework.Service.TapException: The account library is not initialised.",
            "当前未登录", "login sucess:local-player", "已登录:local-player", "已登录",
        ], Lines.Select(l => l.Split('\n')[0].TrimEnd()));
    }
}
