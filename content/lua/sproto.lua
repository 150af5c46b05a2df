-- Schema objects on top of "sproto.core": messages by type name, protocols by name or tag, and a host
-- that pairs requests with responses over a package header type (".package { type 0 : integer
-- session 1 : integer ... }" by default).

local core = require "sproto.core"

local sproto = {}
local host = {}

local sproto_mt = { __index = sproto }
local host_mt = { __index = host }

local function wrap(cobj)
	return setmetatable({ __cobj = cobj, __types = {}, __protocols = {} }, sproto_mt)
end

-- Creates a schema object from a binary schema (a ".spb" file compiled by the content builder).
function sproto.new(binary)
	return wrap(core.newproto(binary))
end

-- Shares this schema through a process-wide slot (0 to 15), for another VM to sproto.load it.
function sproto:save(slot)
	core.saveproto(self.__cobj, slot)
end

function sproto.load(slot)
	return wrap(core.loadproto(slot))
end

function sproto:dump()
	return core.dumpproto(self.__cobj)
end

local function querytype(self, typename)
	local st = self.__types[typename]
	if st == nil then
		st = core.querytype(self.__cobj, typename)
		self.__types[typename] = st
	end
	return st
end

local function findproto(self, key)
	local p = self.__protocols[key]
	if p == nil then
		local found, request, response, confirm = core.protocol(self.__cobj, key)
		if found == nil then
			return nil
		end
		local name, tag = found, key
		if type(key) == "string" then
			name, tag = key, found
		end
		p = { name = name, tag = tag, request = request, response = response, confirm = confirm }
		self.__protocols[name] = p
		self.__protocols[tag] = p
	end
	return p
end

local function queryproto(self, key)
	local p = findproto(self, key)
	if p == nil then
		error("sproto: unknown protocol " .. tostring(key), 3)
	end
	return p
end

function sproto:exist_type(typename)
	if self.__types[typename] ~= nil then
		return true
	end
	local ok, st = pcall(core.querytype, self.__cobj, typename)
	if ok then
		self.__types[typename] = st
	end
	return ok
end

function sproto:exist_proto(key)
	return findproto(self, key) ~= nil
end

function sproto:encode(typename, tbl)
	return core.encode(querytype(self, typename), tbl)
end

-- Returns the table and the number of bytes the message took; offset skips that many bytes first.
function sproto:decode(typename, blob, offset)
	return core.decode(querytype(self, typename), blob, offset)
end

function sproto:pencode(typename, tbl)
	return core.pack(core.encode(querytype(self, typename), tbl))
end

function sproto:pdecode(typename, blob)
	return core.decode(querytype(self, typename), core.unpack(blob))
end

-- The zero values of a type, or of a protocol's "REQUEST" or "RESPONSE" type when kind is given.
function sproto:default(typename, kind)
	if kind == nil then
		return core.default(querytype(self, typename))
	end
	local p = queryproto(self, typename)
	local st
	if kind == "REQUEST" then
		st = p.request
	elseif kind == "RESPONSE" then
		st = p.response
	else
		error("sproto: kind must be REQUEST or RESPONSE, not " .. tostring(kind), 2)
	end
	return st and core.default(st)
end

-- The request message and the protocol tag.
function sproto:request_encode(protoname, tbl)
	local p = queryproto(self, protoname)
	if p.request == nil then
		return "", p.tag
	end
	return core.encode(p.request, tbl or {}), p.tag
end

-- A table for a protocol without a response type ("response nil" or none) is an error: no peer reads it.
local function no_response(p, tbl, level)
	if tbl ~= nil then
		error("sproto: protocol " .. p.name .. " has no response type; its reply takes no table", level + 1)
	end
end

function sproto:response_encode(protoname, tbl)
	local p = queryproto(self, protoname)
	if p.response == nil then
		no_response(p, tbl, 2)
		return ""
	end
	return core.encode(p.response, tbl or {})
end

-- The request table (nil when the protocol has no request type) and the protocol name.
function sproto:request_decode(protoname, blob, offset)
	local p = queryproto(self, protoname)
	if p.request == nil then
		return nil, p.name
	end
	return (core.decode(p.request, blob, offset)), p.name
end

function sproto:response_decode(protoname, blob, offset)
	local p = queryproto(self, protoname)
	if p.response == nil then
		return nil
	end
	return (core.decode(p.response, blob, offset))
end

-- A host reads messages framed as a packed header of type packagename followed by the content.
function sproto:host(packagename)
	return setmetatable({
		__proto = self,
		__package = querytype(self, packagename or "package"),
		__sessions = {},
	}, host_mt)
end

local function responder(self, p, session)
	return function(args, ud)
		if p.response == nil then
			no_response(p, args, 2)
		end
		local header = core.encode(self.__package, { session = session, ud = ud })
		if p.response == nil then
			return core.pack(header)
		end
		return core.pack(header .. core.encode(p.response, args or {}))
	end
end

-- A request gives "REQUEST", protocol name, request table, a responder (nil without a session) and ud;
-- a response to one of our own requests gives "RESPONSE", session, response table and ud.
function host:dispatch(blob)
	local bin = core.unpack(blob)
	local header, size = core.decode(self.__package, bin)
	if header.type ~= nil then
		local p = queryproto(self.__proto, header.type)
		local request = p.request and (core.decode(p.request, bin, size))
		local respond = header.session ~= nil and responder(self, p, header.session) or nil
		return "REQUEST", p.name, request, respond, header.ud
	end
	local session = header.session
	if session == nil then
		error("sproto: a response without a session", 2)
	end
	local response = self.__sessions[session]
	if response == nil then
		error("sproto: a response to unknown session " .. tostring(session), 2)
	end
	self.__sessions[session] = nil
	if response == true then
		return "RESPONSE", session, nil, header.ud
	end
	return "RESPONSE", session, (core.decode(response, bin, size)), header.ud
end

-- A function(name, args, session, ud) that encodes and packs requests of the schema sp (default: ours);
-- with a session, the host expects the matching response.
function host:attach(sp)
	sp = sp or self.__proto
	return function(name, args, session, ud)
		local p = queryproto(sp, name)
		local header = core.encode(self.__package, { type = p.tag, session = session, ud = ud })
		if session ~= nil then
			self.__sessions[session] = p.response or true
		end
		if p.request == nil then
			return core.pack(header)
		end
		return core.pack(header .. core.encode(p.request, args or {}))
	end
end

return sproto
