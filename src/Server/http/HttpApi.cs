using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Steelmarch.Server.http
{
    /// <summary>
    /// The server's one HTTP port. Every HTTP service is an <see cref="IHttpEndpoint"/> registered in
    /// <see cref="AddEndpoints"/>; a new one is one more line there and is served on the same port.
    /// </summary>
    public static class HttpApi
    {
        public static void AddEndpoints(IServiceCollection services)
        {
            services.AddRouting();
            services.AddSingleton<IHttpEndpoint, RemoteSettingsEndpoint>();
            services.AddSingleton<IHttpEndpoint, AnalyticsCollectorEndpoint>();
            services.AddSingleton<IHttpEndpoint, StoreEndpoint>();
        }

        /// <summary>The request pipeline of the HTTP port: routing to the registered endpoints, 404 for the rest.</summary>
        public static void Configure(IApplicationBuilder app)
        {
            app.UseRouting();
            app.UseEndpoints(routes =>
            {
                foreach (IHttpEndpoint e in app.ApplicationServices.GetServices<IHttpEndpoint>())
                {
                    e.Map(routes);
                }
            });
            app.Run(ctx =>
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
    }
}
