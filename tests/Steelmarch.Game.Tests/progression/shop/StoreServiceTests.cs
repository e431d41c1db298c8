/*
 * Gives HttpStoreService fixed answers through a message handler of its own, so no request reaches
 * a network, and checks that each malformed body ends in a StoreException with reason Unknown. One
 * theory covers the catalogue, pending and purchase calls.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Steelmarch.progression.shop;
using Xunit;

namespace Steelmarch.Game.Tests.progression.shop
{
    /// <summary>
    /// Store answers that are JSON but not of the shape the game reads (an old or foreign server, a proxy's page)
    /// fail like an unreachable store: the purchaser only expects a <see cref="StoreException"/>.
    /// </summary>
    public sealed class StoreServiceTests
    {
        private sealed class Answers : HttpMessageHandler
        {
            private readonly string _body;

            public Answers(string body) => _body = body;

            /// <summary>
            /// The same body answers any request, always with status 200, so a failure can come
            /// only from reading the body and not from the HTTP status.
            /// </summary>
            protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
                Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(_body) });
        }

        [Theory]
        [InlineData("catalogue", "{}")]
        [InlineData("catalogue", "[]")]
        [InlineData("catalogue", "{\"products\": 5}")]
        [InlineData("catalogue", "{\"products\": [{\"id\": 1}]}")]
        [InlineData("catalogue", "{\"products\": [{\"id\": \"a\", \"title\": \"t\", \"description\": \"d\", \"price\": \"1\", \"priceValue\": \"cheap\", \"currency\": \"EUR\"}]}")]
        [InlineData("pending", "{\"purchases\": {}}")]
        [InlineData("pending", "{\"purchases\": [{\"payload\": 5, \"signature\": \"s\"}]}")]
        [InlineData("purchase", "\"receipt\"")]
        [InlineData("purchase", "{\"signature\": \"s\"}")]
        public async Task An_answer_of_another_shape_is_a_failed_store_call(string call, string body)
        {
            using var store = new HttpStoreService(new Uri("http://127.0.0.1:1/"), new Answers(body));
            // The call starts here, outside ThrowsAsync, so its error has to arrive through the
            // returned task. Any name other than the first two falls through to the purchase call.
            Task work = call switch
            {
                "catalogue" => store.CatalogueAsync(CancellationToken.None),
                "pending" => store.PendingAsync("installation", CancellationToken.None),
                _ => store.PurchaseAsync("installation", "product", CancellationToken.None),
            };
            StoreException e = await Assert.ThrowsAsync<StoreException>(() => work);
            Assert.Equal("Unknown", e.Reason);
            // The message ties the failure to the shape check; the reason alone could also come
            // from another kind of error.
            Assert.Contains("not what the game reads", e.Message);
        }
    }
}
