-- The keys of the UI framework: property, source, node and handler names become 32-bit numbers by the same
-- hash as the client's UIRuntimeTools.GetHashCode. Lua numbers are doubles, which lose the low bits of a 32-bit
-- product, so every multiplication here is done in 16-bit halves and wrapped.
local bit = require("bit")
local band, bxor, tobit, lshift = bit.band, bit.bxor, bit.tobit, bit.lshift

local UIKeys = {}

-- a * b wrapped to a signed 32-bit number, exact for any two 32-bit inputs.
local function mul32(a, b)
    a, b = tobit(a), tobit(b)
    local alo, ahi = band(a, 0xffff), band(bit.rshift(a, 16), 0xffff)
    local blo, bhi = band(b, 0xffff), band(bit.rshift(b, 16), 0xffff)
    local cross = band(ahi * blo + alo * bhi, 0xffff)
    return tobit(lshift(cross, 16) + alo * blo)
end
UIKeys.mul32 = mul32

local cache = {}

-- The key of a name. Units are the name's UTF-16 code units, as on the client; the walk stops at a 0 unit.
function UIKeys.hash(name)
    assert(type(name) == "string", "UIKeys.hash: the name must be a string")
    local known = cache[name]
    if known then
        return known
    end
    local h1, h2, index = 5381, 5381, 0
    local function take(unit)
        if index % 2 == 0 then
            h1 = bxor(mul32(h1, 33), unit)
        else
            h2 = bxor(mul32(h2, 33), unit)
        end
        index = index + 1
    end
    local i, n = 1, #name
    while i <= n do
        local c = name:byte(i)
        local cp, len
        if c < 0x80 then
            cp, len = c, 1
        elseif c < 0xE0 then
            cp, len = band(c, 0x1F) * 64 + band(name:byte(i + 1) or 0, 0x3F), 2
        elseif c < 0xF0 then
            cp = band(c, 0x0F) * 4096 + band(name:byte(i + 1) or 0, 0x3F) * 64 + band(name:byte(i + 2) or 0, 0x3F)
            len = 3
        else
            cp = band(c, 0x07) * 262144 + band(name:byte(i + 1) or 0, 0x3F) * 4096
                + band(name:byte(i + 2) or 0, 0x3F) * 64 + band(name:byte(i + 3) or 0, 0x3F)
            len = 4
        end
        if cp == 0 then
            break
        end
        if cp >= 0x10000 then
            cp = cp - 0x10000
            take(0xD800 + bit.rshift(cp, 10))
            take(0xDC00 + band(cp, 0x3FF))
        else
            take(cp)
        end
        i = i + len
    end
    local key = tobit(h1 + mul32(h2, 1566083941))
    cache[name] = key
    return key
end

-- Keys of a list of names, as a table from name to key: a view model fetches its names once.
function UIKeys.keys(names)
    local out = {}
    for _, name in ipairs(names) do
        out[name] = UIKeys.hash(name)
    end
    return out
end

return UIKeys
