-- The script-side value types that bound calls take and give: Vector2, Vector3, Vector4 and Quaternion
-- are plain tables {x=, y=, z=, w=} sharing one metatable each; the client reads and writes the fields.
local sqrt, acos, min, max = math.sqrt, math.acos, math.min, math.max
local setmetatable, rawget, type = setmetatable, rawget, type

local function class(name)
    local c = { __name = name }
    c.__index = c
    return c
end

local Vector2 = class("Vector2")
local Vector3 = class("Vector3")
local Vector4 = class("Vector4")
local Quaternion = class("Quaternion")

function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end

for _, c in ipairs({ Vector2, Vector3, Vector4, Quaternion }) do
    setmetatable(c, { __call = function(_, ...) return c.New(...) end })
end

-- Vector2
Vector2.__add = function(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
Vector2.__unm = function(a) return Vector2.New(-a.x, -a.y) end
Vector2.__mul = function(a, b)
    if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
    if type(b) == "number" then return Vector2.New(a.x * b, a.y * b) end
    return Vector2.New(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return Vector2.New(a.x / d, a.y / d) end
Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y; return dx * dx + dy * dy < 1e-10 end
Vector2.__tostring = function(a) return string.format("(%.2f, %.2f)", a.x, a.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Clone() return Vector2.New(self.x, self.y) end

-- Vector3
Vector3.__add = function(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__unm = function(a) return Vector3.New(-a.x, -a.y, -a.z) end
Vector3.__mul = function(a, b)
    if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
    if type(b) == "number" then return Vector3.New(a.x * b, a.y * b, a.z * b) end
    return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
Vector3.__eq = function(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(a) return string.format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
    return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t)
    t = max(0, min(1, t))
    return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
    local m = self:Magnitude()
    if m < 1e-5 then return Vector3.New(0, 0, 0) end
    return Vector3.New(self.x / m, self.y / m, self.z / m)
end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x, y, z; return self end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3.Angle(a, b)
    local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
    if d < 1e-15 then return 0 end
    return acos(max(-1, min(1, Vector3.Dot(a, b) / d))) * 57.29578
end
Vector3.zero = function() return Vector3.New(0, 0, 0) end
Vector3.one = function() return Vector3.New(1, 1, 1) end
Vector3.up = function() return Vector3.New(0, 1, 0) end
Vector3.forward = function() return Vector3.New(0, 0, 1) end
Vector3.right = function() return Vector3.New(1, 0, 0) end

-- Vector4
Vector4.__add = function(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, d)
    if type(a) == "number" then a, d = d, a end
    return Vector4.New(a.x * d, a.y * d, a.z * d, a.w * d)
end
Vector4.__tostring = function(a) return string.format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

-- Quaternion (left-handed, degrees; applied roll, then pitch, then yaw)
Quaternion.__mul = function(l, r)
    if rawget(r, "w") == nil then
        -- rotate a point
        local x, y, z, w = l.x * 2, l.y * 2, l.z * 2, l.w
        local xx, yy, zz = l.x * x, l.y * y, l.z * z
        local xy, xz, yz = l.x * y, l.x * z, l.y * z
        local wx, wy, wz = w * x, w * y, w * z
        return Vector3.New((1 - (yy + zz)) * r.x + (xy - wz) * r.y + (xz + wy) * r.z,
            (xy + wz) * r.x + (1 - (xx + zz)) * r.y + (yz - wx) * r.z,
            (xz - wy) * r.x + (yz + wx) * r.y + (1 - (xx + yy)) * r.z)
    end
    return Quaternion.New(l.w * r.x + l.x * r.w + l.y * r.z - l.z * r.y,
        l.w * r.y + l.y * r.w + l.z * r.x - l.x * r.z,
        l.w * r.z + l.z * r.w + l.x * r.y - l.y * r.x,
        l.w * r.w - l.x * r.x - l.y * r.y - l.z * r.z)
end
Quaternion.__tostring = function(a) return string.format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Euler(pitch, yaw, roll)
    local r = math.pi / 360
    local cx, sx = math.cos(pitch * r), math.sin(pitch * r)
    local cy, sy = math.cos(yaw * r), math.sin(yaw * r)
    local cz, sz = math.cos(roll * r), math.sin(roll * r)
    return Quaternion.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz,
        cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
Quaternion.identity = function() return Quaternion.New(0, 0, 0, 1) end

-- 64-bit integers beyond 2^53 cross as int64 cdata.
local ok, ffi = pcall(require, "ffi")
local split, make
if ok then
    local i64, u64 = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
    local base = 4294967296ULL
    split = function(v)
        if ffi.istype(i64, v) or ffi.istype(u64, v) then
            local u = ffi.cast(u64, v)
            return tonumber(u / base), tonumber(u % base)
        end
    end
    make = function(hi, lo) return ffi.cast(i64, ffi.cast(u64, hi) * base + lo) end
else
    split = function() end
    make = function(hi, lo) return hi * 4294967296 + lo end
end

Vector2.__index, Vector3.__index, Vector4.__index, Quaternion.__index = Vector2, Vector3, Vector4, Quaternion
_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion = Vector2, Vector3, Vector4, Quaternion
return Vector2, Vector3, Vector4, Quaternion, split, make
