-- The HTTP client answers scripts on the main thread: a GET to a port nobody listens on reaches the failure
-- callback with its id, and a JSON post without its header map fails before sending, through its callback.
-- The refused GET is logged before its callback hears of it:
-- expect error: SendRequest failed. Status:ConnectionError
local HttpUtil = ViDizurevoz.Network.Http.HttpUtil
local heard = {}

HttpUtil.SendGetRequest("http://127.0.0.1:9/", 41, 5.0, function(id, body)
  heard[#heard + 1] = "ok " .. id
end, function(id)
  heard[#heard + 1] = "failed " .. id
end)
HttpUtil.SendPostRequestBackground("http://127.0.0.1:9/", "{}", nil, 5.0, function(rc, info)
  heard[#heard + 1] = "post " .. tostring(rc) .. " " .. tostring(info)
end)

-- Real sockets answer on real time: wait for both, frame by frame.
local frames = 0
while #heard < 2 and frames < 3000 do
  scenario.frame(1)
  frames = frames + 1
end
table.sort(heard)
scenario.say("heard: " .. table.concat(heard, " | "))
assert(#heard == 2, "both requests answered")
assert(heard[1] == "failed 41", "the GET reached its failure callback with its id")
assert(heard[2]:find("^post false System.ArgumentNullException:"), "the post reached its callback with false")
scenario.quit()
