-- Load of the daily routes: wrk -s daily.lua URL -- MODE PLAYERS DATE
-- MODE: day (a seeded player's day: eight levels and the total, each with median, share slower
-- and bars), write (a time of a random level from a random seeded player, the best kept).

local mode, players, date = "day", 10000, "2026-01-01"

function init(args)
   mode = args[1] or mode
   players = tonumber(args[2] or players)
   date = args[3] or date
   math.randomseed(os.time() * 1000 + tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000)
end

local function player()
   return string.format("p%07d", math.random(1, players))
end

local function headers(id)
   return { ["d"] = id, ["pn"] = "io.waterworks.game", ["p"] = "1", ["Content-Type"] = "application/json" }
end

function request()
   local id = player()
   if mode == "write" then
      local body = string.format('{"playerId":"%s","date":"%s","set":1,"level":%d,"tenths":%d,"stars":3}',
         id, date, math.random(1, 8), math.random(30, 6000))
      return wrk.format("POST", "/v1/games/daily/results", headers(id), body)
   end
   local h = headers(id)
   h["Content-Type"] = nil
   return wrk.format("GET", "/v2/games/daily/" .. date .. "?playerId=" .. id, h)
end

function done(summary, latency, requests)
   local e = summary.errors
   local seconds = summary.duration / 1e6
   io.write(string.format("RESULT rps=%.1f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d status=%d timeout=%d socket=%d\n",
      summary.requests / seconds, latency:percentile(50) / 1000, latency:percentile(99) / 1000,
      e.connect + e.read + e.write + e.status + e.timeout, summary.requests, e.status, e.timeout, e.connect + e.read + e.write))
end
