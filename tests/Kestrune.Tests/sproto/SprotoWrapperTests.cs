namespace Kestrune.Tests.Sproto;

/// <summary>content/lua/sproto.lua over the native core: what a game script does to talk to the server.</summary>
[Collection("Engine")]
public sealed class SprotoWrapperTests : IDisposable
{
    private const string Schema = """
        .package {
            type 0 : integer
            session 1 : integer
            ud 2 : string
        }

        .Player {
            id 0 : integer
            name 1 : string
            .Stats {
                hp 0 : integer
            }
            stats 2 : Stats
        }

        login 1 {
            request {
                account 0 : string
                token 1 : binary
            }
            response {
                ok 0 : boolean
                player 1 : Player
            }
        }

        heartbeat 2 {}

        logout 3 {
            request { reason 0 : string }
            response nil
        }
        """;

    private readonly SprotoLuaVm _vm = new();

    public SprotoWrapperTests()
    {
        _vm.SetSchema("SCHEMA", Schema);
        _vm.Run("sproto = require 'sproto' sp = sproto.new(SCHEMA)");
    }

    [Fact]
    public void A_script_encodes_a_request_and_decodes_the_response()
    {
        var result = _vm.Run("""
            local bytes, tag = sp:request_encode('login', { account = 'ann', token = '\0\1' })
            local request, name = sp:request_decode(tag, bytes)
            local reply = sp:response_encode('login', { ok = true, player = { id = 9, name = 'Ann', stats = { hp = 30 } } })
            local response = sp:response_decode('login', reply)
            return tag, name, request.account, request.token == '\0\1', response.ok, response.player.stats.hp
            """);

        Assert.Equal(new object?[] { 1L, "login", "ann", true, true, 30L }, result);
    }

    [Fact]
    public void Hosts_pair_a_request_with_its_response_by_session()
    {
        var result = _vm.Run("""
            local client = sp:host()
            local server = sp:host()
            local send = client:attach()
            local kind, name, request, respond, ud = server:dispatch(send('login', { account = 'ann' }, 7, 'u'))
            assert(kind == 'REQUEST' and name == 'login' and request.account == 'ann' and ud == 'u')
            local kind2, session, response = client:dispatch(respond({ ok = true, player = { id = 1 } }))
            return kind2, session, response.ok, response.player.id
            """);

        Assert.Equal(new object?[] { "RESPONSE", 7L, true, 1L }, result);
    }

    [Fact]
    public void Protocols_without_types_or_with_a_nil_response_travel_as_headers()
    {
        var result = _vm.Run("""
            local client, server = sp:host(), sp:host()
            local send = client:attach()
            local kind, name, request, respond = server:dispatch(send('heartbeat'))
            assert(kind == 'REQUEST' and name == 'heartbeat' and request == nil and respond == nil)
            local _, _, bye, confirm = server:dispatch(send('logout', { reason = 'done' }, 8))
            local kind2, session, response = client:dispatch(confirm())
            return bye.reason, kind2, session, response
            """);

        Assert.Equal(new object?[] { "done", "RESPONSE", 8L, null }, result);
    }

    [Fact]
    public void A_reply_table_for_a_response_nil_protocol_raises()
    {
        var result = _vm.Run("""
            local server = sp:host()
            local _, _, _, confirm = server:dispatch(sp:host():attach()('logout', { reason = 'done' }, 9))
            local ok1, e1 = pcall(confirm, { ok = true })
            local ok2, e2 = pcall(sp.response_encode, sp, 'logout', { ok = true })
            return ok1, e1, ok2, e2, #sp:response_encode('logout')
            """);

        const string Message = "sproto: protocol logout has no response type; its reply takes no table";
        Assert.Equal(new object?[] { false, Message, false, Message, 0L }, result.Select(v => v is string text ? text[(text.IndexOf("sproto:", StringComparison.Ordinal))..] : v));
    }

    [Fact]
    public void Types_protocols_defaults_and_nested_names_are_reachable()
    {
        var result = _vm.Run("""
            return sp:exist_type('Player.Stats'), sp:exist_type('Nope'), sp:exist_proto('logout'), sp:exist_proto(99),
              sp:default('login', 'REQUEST').account, sp:default('Player').id,
              sp:pdecode('Player', sp:pencode('Player', { name = 'x' })).name
            """);

        Assert.Equal(new object?[] { true, false, true, false, string.Empty, 0L, "x" }, result);
    }

    [Fact]
    public void A_response_to_an_unknown_session_is_an_error()
    {
        var error = _vm.Error("""
            local server = sp:host()
            local _, _, _, respond = server:dispatch(sp:host():attach()('login', {}, 5))
            sp:host():dispatch(respond({}))
            """);

        Assert.Contains("sproto: a response to unknown session 5", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_schema_loads_in_another_VM()
    {
        Framework.Sproto.SprotoSchemaSlots.Reset();
        try
        {
            _vm.Run("sp:save(3)");
            using var other = new SprotoLuaVm();
            var result = other.Run("local sp = require('sproto').load(3) return sp:decode('Player', sp:encode('Player', { id = 4 })).id");

            Assert.Equal(4L, result[0]);
            Assert.Contains("sproto: slot 4 holds no schema", other.Error("require('sproto').load(4)"), StringComparison.Ordinal);
        }
        finally
        {
            Framework.Sproto.SprotoSchemaSlots.Reset();
        }
    }

    [Fact]
    public void Dump_lists_types_and_protocols()
    {
        var dump = (string?)_vm.Value("return sp:dump()");

        Assert.Contains("Player.Stats\n\thp (0) integer\n", dump, StringComparison.Ordinal);
        Assert.Contains("\tlogout (3) request:logout.request response nil\n", dump, StringComparison.Ordinal);
    }

    [Fact]
    public void Ldatasign_loads_as_a_table_without_functions()
    {
        var result = _vm.Run("local m = require 'ldatasign' return type(m), next(m)");

        Assert.Equal(new object?[] { "table", null }, result);
    }

    public void Dispose() => _vm.Dispose();
}
