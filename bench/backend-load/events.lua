-- wrk script: every request posts a batch of 100 events whose ids are unique across threads and
-- runs (RUN names the run), so the back-end must keep every one of them.
local token = os.getenv("TOKEN") or error("TOKEN is not set")
local run = os.getenv("RUN") or tostring(os.time())
local batch = tonumber(os.getenv("BATCH") or "100")
local threads = {}
local counter = 0

function setup(thread)
  thread:set("tid", #threads)
  table.insert(threads, thread)
end

function init(args)
  prefix = run .. "-" .. tid .. "-"
end

function request()
  local parts = {}
  for i = 1, batch do
    counter = counter + 1
    parts[i] = '{"id":"' .. prefix .. counter .. '","name":"level_start","time":1796083200000,"level":' .. (counter % 30 + 1)
      .. ',"device_id":"bench-' .. (counter % 5000) .. '","app_version":"bench"}'
  end
  return wrk.format("POST", "/events", { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " .. token },
    '{"events":[' .. table.concat(parts, ",") .. ']}')
end

function done(summary, latency, requests)
  local non2xx = summary.errors.status
  io.write(string.format("RESULT requests=%d non2xx=%d socket_errors=%d seconds=%.2f events_per_s=%.0f p50_ms=%.1f p99_ms=%.1f max_ms=%.1f mean_ms=%.1f\n",
    summary.requests, non2xx, summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout,
    summary.duration / 1e6, (summary.requests - non2xx) * batch / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000, latency.mean / 1000))
end
