-- Load for the game-services server: wrk -s leaderboard.lua URL -- MODE PLAYERS
-- MODE: fetch (top 10 with the player's own row), update (a believable new total), mixed (4 fetches to 1 update).
-- Each request comes from a random seeded player, who is also the device that sends it.

local board = 2342369
local mode, players = "fetch", 10000

function init(args)
   mode = args[1] or mode
   players = tonumber(args[2] or players)
   -- Each wrk thread has its own Lua state: a table's address tells them apart.
   math.randomseed(os.time() * 1000 + tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000)
end

local function player()
   local i = math.random(1, players)
   return i, string.format("p%07d", i)
end

local function headers(id)
   return { ["d"] = id, ["pn"] = "io.waterworks.game", ["p"] = "1", ["Content-Type"] = "application/json" }
end

local function fetch()
   local _, id = player()
   local path = "/v2/games/leaderboards/" .. board .. "/scopes/lifetime?limit=10&aboveCount=0&playerId=" .. id
   local h = headers(id)
   h["Content-Type"] = nil
   return wrk.format("GET", path, h)
end

local function update()
   local i, id = player()
   -- The seeded score plus a little, so the rules never see an impossible rise.
   local score = (i * 7919) % 17000 + math.random(0, 200)
   local body = '{"playerId":"' .. id .. '","score":' .. score .. '}'
   return wrk.format("POST", "/v1/games/leaderboards/" .. board .. "/update", headers(id), body)
end

function request()
   if mode == "update" then return update() end
   if mode == "mixed" and math.random(1, 5) == 1 then return update() end
   return fetch()
end

function done(summary, latency, requests)
   local e = summary.errors
   local seconds = summary.duration / 1e6
   io.write(string.format("RESULT rps=%.1f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d status=%d timeout=%d socket=%d\n",
      summary.requests / seconds, latency:percentile(50) / 1000, latency:percentile(99) / 1000,
      e.connect + e.read + e.write + e.status + e.timeout, summary.requests, e.status, e.timeout, e.connect + e.read + e.write))
end
