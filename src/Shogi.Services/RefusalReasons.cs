using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Shogi.Services;

/// <summary>The reasons that every refusal of the services' routes carries, as JSON.</summary>
internal static class RefusalReasons
{
    /// <summary>The answer's JSON, such as every refusal of the services carries.</summary>
    public static string Json(string reason) => JsonSerializer.Serialize(new { error = reason });

    public static string Reason(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request is malformed.",
        StatusCodes.Status413PayloadTooLarge => "The body of the request is too large.",
        _ => ReasonPhrases.GetReasonPhrase(status),
    };
}
