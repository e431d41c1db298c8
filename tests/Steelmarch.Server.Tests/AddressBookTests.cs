/*
 * Checks how AddressBook counts open connections for each address against a limit given with the
 * call, and how it holds back an address after no-shows. The time is passed in as milliseconds, so
 * the tests never sleep.
 */
using System;
using System.Net;

namespace Steelmarch.Server.Tests
{
    public sealed class AddressBookTests
    {
        private static readonly IPAddress A = IPAddress.Parse("10.0.0.1");
        private static readonly IPAddress B = IPAddress.Parse("10.0.0.2");

        [Fact]
        public void Each_address_has_its_own_share_and_leaves_nothing_behind()
        {
            var book = new AddressBook();
            Assert.True(book.TryOpen(A, 2) && book.TryOpen(A, 2));
            Assert.False(book.TryOpen(A, 2));
            Assert.True(book.TryOpen(B, 2));
            book.Close(A);
            Assert.True(book.TryOpen(A, 2));
            // A has two connections open here and B one, so these three closes bring the count to
            // 0.
            book.Close(A);
            book.Close(A);
            book.Close(B);
            Assert.Equal(0, book.Count);
        }

        [Fact]
        public void No_shows_hold_an_address_back_only_when_they_come_close_together()
        {
            var book = new AddressBook();
            long now = Environment.TickCount64;
            book.NoShow(A, now, 3, 1000, 5000);
            book.NoShow(A, now + 2000, 3, 1000, 5000); // the first has expired
            book.NoShow(A, now + 2100, 3, 1000, 5000);
            Assert.False(book.IsHeld(A, now + 2200));
            // The third no-show within 1000 ms, after those at 2000 and 2100, starts the hold. It
            // lasts 5000 ms, until 7200, so A is free again at 7300.
            book.NoShow(A, now + 2200, 3, 1000, 5000);
            Assert.True(book.IsHeld(A, now + 2300));
            Assert.False(book.IsHeld(B, now + 2300));
            Assert.False(book.IsHeld(A, now + 7300));
        }
    }
}
