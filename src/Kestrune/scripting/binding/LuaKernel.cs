namespace Framework.Scripting;

/// <summary>
/// The Lua half of the binding layer, run once per VM. Host callbacks never raise Lua errors themselves (a
/// longjmp across managed frames is not supported on Unix); they return the marker E and a message, and the
/// wrappers here raise the error from Lua, pointing at the script line that made the call.
/// </summary>
internal static class LuaKernel
{
    public const string ChunkName = "=kestrune";

    public const string Source = """
        local E, resolve, typeof_c, held, log = ...
        local error, rawset, setmetatable, type, ipairs = error, rawset, setmetatable, type, ipairs
        local gmatch, sort, insert, load, assert = string.gmatch, table.sort, table.insert, load, assert
        local getinfo = debug.getinfo
        local package, G = package, _G
        local K = {}

        function K.wrap(f)
          return function(...)
            local r, e = f(...)
            if r == E then error(e, 2) end
            return r
          end
        end

        -- Wrappers of a fixed arity skip the vararg frame; they serve callbacks whose argument count is known.
        local fixed = {
          [0] = function(f) return function() local r, e = f() if r == E then error(e, 2) end return r end end,
          function(f) return function(a) local r, e = f(a) if r == E then error(e, 2) end return r end end,
          function(f) return function(a, b) local r, e = f(a, b) if r == E then error(e, 2) end return r end end,
          function(f) return function(a, b, c) local r, e = f(a, b, c) if r == E then error(e, 2) end return r end end,
          function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == E then error(e, 2) end return r end end,
        }
        function K.wrapn(f, n)
          local make = fixed[n]
          if make then return make(f) end
          return K.wrap(f)
        end

        function K.wrapmulti(f)
          local function pass(r, ...)
            if r == E then error((...), 2) end
            return r, ...
          end
          return function(...) return pass(f(...)) end
        end

        function K.index(methods, f)
          return function(o, k)
            local v = methods[k]
            if v ~= nil then return v end
            local r, e = f(o, k)
            if r == E then error(e, 2) end
            return r
          end
        end

        local resolve_w = K.wrap(resolve)
        local function namespace(prefix)
          local mt = { __name = "namespace " .. (prefix or "CS") }
          function mt.__index(t, k)
            if type(k) ~= "string" then return nil end
            local full = prefix and (prefix .. "." .. k) or k
            local v = resolve_w(full)
            if v == true then v = namespace(full) end
            if v ~= nil then rawset(t, k, v) end
            return v
          end
          return setmetatable({}, mt)
        end
        G.CS = namespace(nil)
        G.typeof = K.wrap(typeof_c)

        function K.getpath(path)
          local v = G
          for k in gmatch(path, "[^%.]+") do
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[k]
            if v == nil then return nil end
          end
          return v
        end

        function K.get(t, k) return t[k] end
        function K.set(t, k, v) t[k] = v end

        function K.addsearcher(f)
          insert(package.searchers, 2, K.wrapmulti(f))
        end

        function K.preload(name, opener)
          package.preload[name] = opener
        end

        function K.preloadsource(name, source)
          package.preload[name] = function(...) return assert(load(source, "=" .. name))(...) end
        end

        held, log = K.wrap(held), K.wrap(log)
        local util = {}

        -- print writes one line to the engine log (the console and the log file), its values
        -- separated by tabs, as Lua's own print would write them.
        local tostring, select, concat = tostring, select, table.concat
        function G.print(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, "\t"))
        end

        -- Where each Lua function that the host still holds was defined, sorted.
        function util.held_functions()
          local list = {}
          for _, f in ipairs(held()) do
            local info = getinfo(f, "S")
            list[#list + 1] = info.short_src .. ":" .. info.linedefined
          end
          sort(list)
          return list
        end

        function util.report_held_functions()
          local list = util.held_functions()
          log("Lua functions still held by the host: " .. #list)
          for i = 1, #list do log("    " .. list[i]) end
          return #list
        end

        package.preload["kestrune.util"] = function() return util end

        -- Scripts come from the preloaded modules and the host's searchers (the Lua bundles). Nothing
        -- native is loaded from the file system, and no loose file from the working folder stands in
        -- for a module the bundles lack.
        for i = #package.searchers, 3, -1 do table.remove(package.searchers, i) end
        package.loadlib = nil
        package.cpath = ""
        package.path = ""
        return K
        """;
}
