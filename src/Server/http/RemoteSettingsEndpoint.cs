/*
 * Answers a GET with the settings file's current values, turned into JSON anew for each request,
 * so an edit to the file reaches clients without a server restart.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Steelmarch.progression.startup;

namespace Steelmarch.Server.http
{
    /// <summary><c>GET /settings</c>: the remote settings as one JSON object of typed values.</summary>
    public sealed class RemoteSettingsEndpoint : IHttpEndpoint
    {
        public const string PATH = "/settings";

        private readonly RemoteSettingsFile _file;

        public RemoteSettingsEndpoint(RemoteSettingsFile file)
        {
            _file = file;
        }

        public void Map(IEndpointRouteBuilder routes) => routes.MapGet(PATH, Serve);

        private Task Serve(HttpContext ctx)
        {
            // Current looks at the file's time stamp and length first, so an edit is served
            // without waiting for the next poll.
            string body = RemoteSettingKeys.ToJson(_file.Current());
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(body);
        }
    }
}
