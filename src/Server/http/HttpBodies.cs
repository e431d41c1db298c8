using System.IO;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Steelmarch.Server.http
{
    /// <summary>What every HTTP endpoint of the server does alike: read a body under a size limit, answer in JSON.</summary>
    public static class HttpBodies
    {
        /// <summary>The request body, or null once it grows past <paramref name="limit"/> bytes (nothing more is read).</summary>
        public static async Task<byte[]?> ReadBounded(Stream body, int limit, CancellationToken token)
        {
            using var ms = new MemoryStream();
            byte[] buffer = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + read > limit)
                {
                    return null;
                }
                ms.Write(buffer, 0, read);
            }
            return ms.ToArray();
        }

        /// <summary>
        /// Whether a body is UTF-8 text. JSON of other bytes parses, but its texts throw once read: a body that
        /// fails this is refused before it is parsed.
        /// </summary>
        public static bool IsUtf8(byte[] body) => System.Text.Unicode.Utf8.IsValid(body);

        /// <summary>An answer of <paramref name="status"/> with a JSON body, never cached.</summary>
        public static Task Json(HttpContext ctx, int status, object value)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(JsonSerializer.Serialize(value));
        }

        /// <summary>An error answer: <c>{"error": message}</c>.</summary>
        public static Task Error(HttpContext ctx, int status, string message) =>
            Json(ctx, status, new Dictionary<string, object> { ["error"] = message });
    }
}
