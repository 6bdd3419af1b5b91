/*
 * Turns the JSON body of an events post into ReceivedEvent objects, checking shape, types and
 * lengths before anything is stored. TryRead checks the outer object and the number of events,
 * then reads each item's fields through Text, Long and Int. These helpers report a fault as "key:
 * reason", and TryRead puts the item's position in front. The code holds no state, so calls may
 * run in parallel.
 */
using System.Text.Json;

namespace Backend;

/// <summary>
/// Reads a posted batch of events: {"events": [{"id": ..., "name": ..., "time": ..., ...}, ...]}.
/// A batch is taken whole or not at all; a bad one is refused with the place and reason of its
/// first fault ("events[3].name: missing").
/// </summary>
public static class EventBatchReader
{
    /// <summary>
    /// The server's 4 MiB body limit applies as well: 1000 events averaging more than about 4,194
    /// bytes hit that limit first.
    /// </summary>
    public const int MaxEvents = 1000;
    public const int MaxIdLength = 100;
    public const int MaxNameLength = 100;
    /// <summary>
    /// Applies to context and fps; the other optional texts are held to MaxNameLength. Lengths
    /// count UTF-16 units, not bytes, so an emoji may count as two.
    /// </summary>
    public const int MaxTextLength = 65_536;

    /// <summary>
    /// On true the batch holds 1 to 1000 events in posted order and error is empty. On false only
    /// error is meant to be used.
    /// </summary>
    public static bool TryRead(JsonElement root, out List<ReceivedEvent> batch, out string error)
    {
        batch = [];
        // The kind is tested first because TryGetProperty throws when the root is not an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            error = "the body must be an object with an \"events\" array";
            return false;
        }

        int count = events.GetArrayLength();
        if (count is 0 or > MaxEvents)
        {
            error = "a batch holds 1 to " + MaxEvents + " events, not " + count;
            return false;
        }

        int index = 0;
        foreach (var item in events.EnumerateArray())
        {
            string at = "events[" + index + "]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                error = at + ": not an object";
                return false;
            }

            // The chain stops at the first failing field, so error describes that one, and the
            // order here decides which fault is named when there are several. Only id, name and
            // time must be present.
            if (!Text(item, "id", MaxIdLength, required: true, out string id, out error)
                || !Text(item, "name", MaxNameLength, required: true, out string name, out error)
                || !Long(item, "time", out long time, out error)
                || !Int(item, "level", out int level, out error)
                || !Int(item, "stage", out int stage, out error)
                || !Text(item, "game_id", MaxNameLength, required: false, out string gameId, out error)
                || !Text(item, "context", MaxTextLength, required: false, out string context, out error)
                || !Text(item, "app_version", MaxNameLength, required: false, out string appVersion, out error)
                || !Text(item, "device", MaxNameLength, required: false, out string device, out error)
                || !Text(item, "device_id", MaxNameLength, required: false, out string deviceId, out error)
                || !Text(item, "device_idfa", MaxNameLength, required: false, out string idfa, out error)
                || !Text(item, "device_os", MaxNameLength, required: false, out string os, out error)
                || !Text(item, "fps", MaxTextLength, required: false, out string fps, out error)
                || !Text(item, "source", MaxNameLength, required: false, out string source, out error)
                || !Text(item, "campaign", MaxNameLength, required: false, out string campaign, out error))
            {
                // For the fourth item without a name, "events[3]" and "name: missing" join to
                // "events[3].name: missing".
                error = at + "." + error;
                batch.Clear();
                return false;
            }

            // Seq and Received are not set here: the database numbers the row and the store gets
            // the arrival time separately.
            batch.Add(new ReceivedEvent
            {
                Id = id,
                Name = name,
                Time = time,
                Level = level,
                Stage = stage,
                GameId = gameId,
                Context = context,
                AppVersion = appVersion,
                Device = device,
                DeviceId = deviceId,
                DeviceIdfa = idfa,
                DeviceOs = os,
                Fps = fps,
                Source = source,
                Campaign = campaign,
            });
            index++;
        }

        // Needed because the helpers may leave a text in error even when they succeed.
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Absent and null are treated alike: a required field fails, while an optional one succeeds
    /// with an empty value. An empty string is refused only when required, and a value of the wrong
    /// type is refused in both cases.
    /// </summary>
    private static bool Text(JsonElement item, string key, int maxLength, bool required, out string value, out string error)
    {
        value = string.Empty;
        error = string.Empty;
        if (!item.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            error = key + ": missing";
            return !required;
        }

        if (element.ValueKind != JsonValueKind.String)
        {
            error = key + ": not a string";
            return false;
        }

        value = element.GetString() ?? string.Empty;
        if (required && value.Length == 0)
        {
            error = key + ": empty";
            return false;
        }

        if (value.Length > maxLength)
        {
            error = key + ": longer than " + maxLength + " characters";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The field is required: absent, null, quoted "12", 12.5 and numbers beyond 64 bits all fail.
    /// </summary>
    private static bool Long(JsonElement item, string key, out long value, out string error)
    {
        value = 0;
        error = key + ": missing or not a whole number";
        return item.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out value);
    }

    /// <summary>
    /// Unlike Long, an absent or null field succeeds as 0. A present one must be a whole number
    /// within 32 bits, so 3000000000 is refused.
    /// </summary>
    private static bool Int(JsonElement item, string key, out int value, out string error)
    {
        value = 0;
        error = key + ": not a whole number";
        if (!item.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }
}
