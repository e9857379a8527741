namespace Kelvo.Scripting;

/// <summary>
/// The Lua half of the host: it closes what scripts must not reach, routes every script read through
/// the host's reader, and defines the small Lua functions the host calls through. It runs once, first,
/// with the host's natives as its argument, and returns the functions the host keeps.
/// </summary>
internal static class SupportScript
{
    public const string ChunkName = "=[host]";

    public const string Source = """
        local natives = ...
        local rawload, select, error, type, tostring, pcall = load, select, error, type, tostring, pcall
        local loadscript, loadmodule = natives.loadscript, natives.loadmodule

        io = nil
        package.loaded.io = nil
        for _, name in ipairs({ "execute", "remove", "rename", "exit", "getenv", "tmpname", "setlocale" }) do
          os[name] = nil
        end
        package.loadlib = nil
        package.searchpath = nil
        package.cpath = ""
        package.path = ""
        local traceback, sethook = debug.traceback, debug.sethook
        debug = { traceback = traceback }
        package.loaded.debug = debug

        -- The time budget: the host arms this hook on the threads of a call that runs too long; it
        -- raises here, in Lua. Coroutines get the hook at creation and tell the host while they run.
        -- An error raised by a hook runs the message handlers and leaves dead coroutines with hooks
        -- off, so a stopped call skips the scripts' handlers and does not close such coroutines.
        local budget = natives.budget
        local rawcreate, rawresume, rawstatus, rawclose = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
        local function budgethook()
          if budget.check() then error("script ran too long", 2) end
        end
        sethook(budgethook, "", 1 << 30)

        coroutine.create = function(f)
          local co = rawcreate(f)
          sethook(co, budgethook, "", 0)
          return co
        end

        local function afterresume(co, ...)
          budget.resumed(co)
          return ...
        end

        coroutine.resume = function(co, ...)
          if type(co) ~= "thread" then return rawresume(co, ...) end
          budget.resuming(co)
          return afterresume(co, rawresume(co, ...))
        end

        local function unwrap(co, ok, ...)
          if ok then return ... end
          if rawstatus(co) == "dead" and not budget.stopped() then rawclose(co) end
          error((...), 2)
        end

        local create, resume = coroutine.create, coroutine.resume
        coroutine.wrap = function(f)
          local co = create(f)
          return function(...) return unwrap(co, resume(co, ...)) end
        end

        local rawxpcall = xpcall
        xpcall = function(f, handler, ...)
          if type(handler) ~= "function" then return rawxpcall(f, handler, ...) end
          return rawxpcall(f, function(message)
            if budget.stopped() then return message end
            return handler(message)
          end, ...)
        end

        -- A finalizer runs with hooks off, so one that never ends could not be stopped.
        local rawsetmetatable, rawget = setmetatable, rawget
        setmetatable = function(t, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
            error("__gc metamethods are not supported in scripts", 2)
          end
          return rawsetmetatable(t, mt)
        end
        local rawprint, concat = natives.print, table.concat
        print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          rawprint(concat(parts, "\t"))
        end

        load = function(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", ...) end
          return rawload(chunk, chunkname, "t")
        end

        loadfile = function(name, mode, ...)
          return loadscript(name, select("#", ...) > 0, ...)
        end

        dofile = function(name)
          local chunk, message = loadscript(name, false)
          if not chunk then error(message, 2) end
          return chunk()
        end

        package.searchers = {
          package.searchers[1],
          function(name)
            local chunk, message, missing = loadmodule(name)
            if chunk then return chunk, name end
            if missing then return "\n\t" .. message end
            error("error loading module '" .. name .. "':\n\t" .. message, 0)
          end,
        }

        local rawrequire, gsub = require, string.gsub
        require = function(name)
          if type(name) == "string" then name = gsub(name, "/", ".") end
          return rawrequire(name)
        end

        local function handler(message)
          if type(message) ~= "string" then
            local ok, text = pcall(tostring, message)
            message = ok and type(text) == "string" and text or ("(error object is a " .. type(message) .. " value)")
          end
          return traceback(message, 2)
        end

        local function pass(...)
          local value, message = ...
          if value == nil and message ~= nil then error(message, 2) end
          return ...
        end

        local function library(raw, strict)
          local lib = {}
          for name, value in pairs(raw) do
            if strict[name] then
              lib[name] = function(...) return pass(value(...)) end
            else
              lib[name] = value
            end
          end
          return lib
        end

        local function callfield(t, name, ...)
          local f = t[name]
          if f == nil then return false end
          f(...)
          return true
        end

        local function getfield(t, name)
          return t[name]
        end

        return handler, library, callfield, getfield
        """;
}
