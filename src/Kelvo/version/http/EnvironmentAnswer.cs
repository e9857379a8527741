/*
 * Turns the text of a portal answer into a typed record, or into a short reason why it cannot be
 * used. TryParse checks the outer JSON and the status numbers, then hands the update fields to
 * TryState, and both read whole numbers through TryInt. The record is built only after the checks
 * that apply have passed, so a caller gets a complete answer or null.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Version;

/// <summary>
/// A portal environment answer read in full before anything of it is used: {"d": {"serverStatus", "recommendUpdate",
/// "updateState", "message", "updateUrl", "manifest"}}. It is valid when "serverStatus" is a whole number and,
/// for normal servers, "updateState" is 0, 1 or 2, with an absolute http(s) "updateUrl" and a "manifest" object for 2.
/// </summary>
public sealed record EnvironmentAnswer(JsonObject Data, int ServerStatus, int RecommendStatus, int UpdateState, string Message)
{
    public static bool TryParse(string? text, out EnvironmentAnswer? answer, out string problem)
    {
        answer = null;
        JsonObject? data;
        try
        {
            // Null text is parsed as empty text, which throws JsonException and is reported as
            // "not JSON". Valid JSON of another shape, such as an array, becomes null through the
            // casts.
            data = (JsonNode.Parse(text ?? string.Empty) as JsonObject)?["d"] as JsonObject;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
        if (data == null)
        {
            problem = "no object \"d\"";
            return false;
        }
        if (!TryInt(data, "serverStatus", out int serverStatus, required: true) || !TryInt(data, "recommendUpdate", out int recommend, required: false))
        {
            problem = "\"serverStatus\" or \"recommendUpdate\" is not a whole number";
            return false;
        }
        // A missing or non-text message becomes empty and does not reject the answer.
        string message = data["message"] is JsonValue m && m.TryGetValue(out string? text2) ? text2 : string.Empty;
        int state = VersionEnvironment.STATE_NO_UPDATE;
        // With a non-zero status the update fields are not checked: {"d":{"serverStatus":3}} is
        // accepted with state 0.
        if (serverStatus == 0 && !TryState(data, out state, out problem))
            return false;
        problem = string.Empty;
        answer = new EnvironmentAnswer(data, serverStatus, recommend, state, message);
        return true;
    }

    private static bool TryState(JsonObject data, out int state, out string problem)
    {
        problem = string.Empty;
        if (!TryInt(data, "updateState", out state, required: true) || state is < VersionEnvironment.STATE_NO_UPDATE or > VersionEnvironment.STATE_HOT_UPDATE)
        {
            problem = "\"updateState\" is not 0, 1 or 2";
            return false;
        }
        if (state != VersionEnvironment.STATE_HOT_UPDATE)
            return true;
        // The scheme test is needed because ftp and file addresses also count as absolute.
        if (data["updateUrl"] is not JsonValue url || !url.TryGetValue(out string? address)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "an update without an absolute http(s) \"updateUrl\"";
            return false;
        }
        // Either section may be absent or null, but an array or text is refused.
        if (data["manifest"] is not JsonObject manifest || manifest["bundle"] is not (null or JsonObject) || manifest["lua"] is not (null or JsonObject))
        {
            problem = "an update without a \"manifest\" of \"bundle\" and \"lua\" objects";
            return false;
        }
        return true;
    }

    /// <summary>
    /// A missing or null field yields 0 and passes only when optional; "1" in quotes, 1.5 and
    /// 3000000000 (beyond int) fail.
    /// </summary>
    private static bool TryInt(JsonObject data, string name, out int value, bool required)
    {
        value = 0;
        var node = data[name];
        if (node == null)
            return !required;
        return node is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out value);
    }
}
