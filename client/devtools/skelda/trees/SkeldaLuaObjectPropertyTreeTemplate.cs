namespace VxGame.Quillet.Skelda;

/// <summary>The script text of the property tree module "ObjectPropertyTree", which walks script values into records.</summary>
public static class SkeldaLuaObjectPropertyTreeTemplate
{
    public const string LuaObjectPropertyTreeTemplate = """
        local M = { maxId = 0 }
        local rawmeta = (debug and debug.getmetatable) or getmetatable
        local arrayMeta = {}
        local function array() return setmetatable({}, arrayMeta) end
        local kindOrder = { number = 1, boolean = 2, string = 3, table = 4, ["function"] = 5, userdata = 6, thread = 7 }
        local nameKeys = { "entityId", "__name", "name", "__cname", ".name" }

        local escapes = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
        local function encodeString(s)
          return '"' .. s:gsub('[%c"\\]', function(c) return escapes[c] or string.format("\\u%04x", c:byte()) end) .. '"'
        end
        local function encode(v)
          local t = type(v)
          if t == "nil" then return "null" end
          if t == "boolean" then return tostring(v) end
          if t == "number" then
            if v ~= v or v == math.huge or v == -math.huge then return "null" end
            if v == math.floor(v) and math.abs(v) < 1e15 then return string.format("%d", v) end
            return string.format("%.17g", v)
          end
          if t == "string" then return encodeString(v) end
          if t == "table" then
            local parts = {}
            if getmetatable(v) == arrayMeta then
              for i = 1, #v do parts[i] = encode(v[i]) end
              return "[" .. table.concat(parts, ",") .. "]"
            end
            for k, value in pairs(v) do parts[#parts + 1] = encodeString(tostring(k)) .. ":" .. encode(value) end
            return "{" .. table.concat(parts, ",") .. "}"
          end
          return encodeString(tostring(v))
        end
        local function toJson(v)
          local cjson = rawget(_G, "qo") and qo.cjson
          if cjson and cjson.encode then return cjson.encode(v) end
          return encode(v)
        end

        local function isFix32(v) return type(v) == "userdata" and tostring(v):find("Fix32", 1, true) ~= nil end
        local function readOnly(v)
          local t = type(v)
          if t == "userdata" then return not isFix32(v) end
          return not (t == "number" or t == "boolean" or t == "string")
        end
        local function keyLess(a, b)
          local ta, tb = type(a), type(b)
          if ta == tb and (ta == "number" or ta == "string") then return a < b end
          local oa, ob = kindOrder[ta] or 8, kindOrder[tb] or 8
          if oa ~= ob then return oa < ob end
          if oa == 8 then return ta < tb end
          return false
        end

        function M:GetElementId()
          M.maxId = M.maxId + 1
          return M.maxId
        end

        function M.GetTableValue(t)
          local mt = rawmeta(t)
          local saved
          if type(mt) == "table" then
            saved = rawget(mt, "__tostring")
            if saved ~= nil then rawset(mt, "__tostring", nil) end
          end
          local ok, text = pcall(tostring, t)
          if saved ~= nil then rawset(mt, "__tostring", saved) end
          if not ok then text = "table" end
          for _, key in ipairs(nameKeys) do
            local name = rawget(t, key)
            if name ~= nil then return tostring(name) .. " | " .. text end
          end
          return text
        end

        local function repr(v)
          local t = type(v)
          if t == "table" then return M.GetTableValue(v) end
          if t == "userdata" or t == "function" or t == "number" or t == "boolean" or t == "string" or t == "nil" then
            return tostring(v)
          end
          return "UNKNOWN"
        end
        local function record(name, v, withIds)
          local r = { Name = name, ValueType = type(v), ValueRepr = repr(v), ReadOnly = readOnly(v), ChildLists = array() }
          if withIds then r.Id = M:GetElementId() end
          return r
        end

        -- The children of a table: its sequence, its other keys sorted, and its metatable; with their values.
        local function children(t, withIds, list, values)
          list, values = list or array(), values or {}
          local n = 0
          while rawget(t, n + 1) ~= nil do n = n + 1 end
          for i = 1, n do
            local v = rawget(t, i)
            list[#list + 1] = record("[" .. i .. "]", v, withIds)
            values[#list] = v
          end
          local keys = {}
          for k in next, t do
            if not (type(k) == "number" and k >= 1 and k <= n and k == math.floor(k)) then keys[#keys + 1] = k end
          end
          table.sort(keys, keyLess)
          for _, k in ipairs(keys) do
            local v = rawget(t, k)
            local name = type(k) == "number" and ("[" .. tostring(k) .. "]") or tostring(k)
            list[#list + 1] = record(name, v, withIds)
            values[#list] = v
          end
          local mt = rawmeta(t)
          if type(mt) == "table" then
            local r = { Name = "<metatable>", ValueType = "table", ValueRepr = M.GetTableValue(mt), ReadOnly = true, ChildLists = array() }
            if withIds then r.Id = M:GetElementId() end
            list[#list + 1] = r
            values[#list] = mt
          end
          return list, values
        end
        local function userdataChildren(u, withIds, list)
          list = list or array()
          if isFix32(u) then return list end
          local mt = rawmeta(u)
          if type(mt) ~= "table" then return list end
          local index = rawget(mt, "__index")
          if type(index) == "table" then children(index, withIds, list) end
          return list
        end
        local function nextLevel(list, values)
          for i = 1, #list do
            if list[i].ValueType == "table" then children(values[i], true, list[i].ChildLists) end
          end
        end

        function M:TraverseTableInfo(list, t)
          if type(t) ~= "table" then
            print("ObjectPropertyTree.TraverseTableInfo: not a table")
            return
          end
          children(t, true, list)
        end
        function M:GetTableInfo(name, t, isNeedNextLevel)
          local r = { Id = M:GetElementId(), Name = name, ValueType = "table", ValueRepr = M.GetTableValue(t), ReadOnly = true }
          local list, values = children(t, true)
          if isNeedNextLevel then nextLevel(list, values) end
          r.ChildLists = list
          return r
        end
        function M:GetUserDataInfo(name, u)
          return { Id = M:GetElementId(), Name = name, ValueType = "userdata", ValueRepr = tostring(u), ReadOnly = readOnly(u),
                   ChildLists = userdataChildren(u, true) }
        end
        function M:Watch(name, value)
          M.maxId = 0
          local t = type(value)
          local r
          if t == "table" then r = M:GetTableInfo(name, value, true)
          elseif t == "userdata" then r = M:GetUserDataInfo(name, value)
          else r = record(name, value, true) end
          if r == nil then return "get lua object property tree failed" end
          VxGame.Quillet.General.GetLuaPropertyTreeJson(toJson(r))
          return "the property tree of " .. tostring(name) .. " is open in the desktop tool's property tree window"
        end

        function M:GetTableInfoAllocateId(name, t)
          local list, values = children(t, true)
          nextLevel(list, values)
          return { Name = name, ValueType = "table", ValueRepr = M.GetTableValue(t), ReadOnly = true, ChildLists = list }
        end
        function M:GetUserDataInfoAllocateId(name, u)
          return { Name = name, ValueType = "userdata", ValueRepr = tostring(u), ReadOnly = readOnly(u), ChildLists = userdataChildren(u, true) }
        end
        function M:GetNewElementInfo(name, value)
          local t = type(value)
          if t == "table" then return toJson(M:GetTableInfoAllocateId(name, value)) end
          if t == "userdata" then return toJson(M:GetUserDataInfoAllocateId(name, value)) end
          return "null"
        end

        function M:TraverseTableInfoWithoutAllocateId(list, t)
          if type(t) == "table" then children(t, false, list) end
        end
        function M:GetTableInfoWithoutAllocateId(name, t)
          return { Name = name, ValueType = "table", ValueRepr = M.GetTableValue(t), ReadOnly = true, ChildLists = (children(t, false)) }
        end
        function M:GetUserDataInfoWithoutAllocateId(name, u)
          return { Name = name, ValueType = "userdata", ValueRepr = tostring(u), ReadOnly = readOnly(u), ChildLists = userdataChildren(u, false) }
        end
        function M:GetElementInfoWithoutAllocateId(name, value)
          local t = type(value)
          if t == "table" then return toJson(M:GetTableInfoWithoutAllocateId(name, value)) end
          if t == "userdata" then return toJson(M:GetUserDataInfoWithoutAllocateId(name, value)) end
          return "null"
        end

        function M:GetElementValue(value)
          return toJson({ Result = repr(value), Type = type(value), ReadOnly = readOnly(value) })
        end
        function M:GetLuaElement(path)
          local chunk = loadstring("return " .. path)
          if not chunk then return nil end
          local ok, value = pcall(chunk)
          if ok then return value end
          return nil
        end
        function M:GetTable(path)
          local value = M:GetLuaElement(path)
          if type(value) == "table" then return value end
          return nil
        end

        rawset(_G, "ObjectPropertyTree", M)
        """;
}
