using Microsoft.AspNetCore.Routing;

namespace Steelmarch.Server.http
{
    /// <summary>One HTTP service of the server (remote settings, and whatever joins the HTTP port later).</summary>
    public interface IHttpEndpoint
    {
        /// <summary>Adds the endpoint's routes; runs once while the server starts.</summary>
        void Map(IEndpointRouteBuilder routes);
    }
}
