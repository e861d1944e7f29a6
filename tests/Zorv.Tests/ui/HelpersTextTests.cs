/*
 * Pins the results of static text, time and distance helpers in Helpers, one call per case with no
 * shared state or set-up. The input tables hold the edge cases: surplus blanks, wrong lengths,
 * stray letters and empty strings. Malformed input is expected to come back as false or as nearly
 * unchanged text.
 */
using ZORV.UI;

namespace Zorv.Tests.ui
{
    public class HelpersTextTests
    {
        /// <summary>
        /// 3725 seconds is 1 h 2 min 5 s; the hour is lost and only 02:05 remains.
        /// </summary>
        [Theory]
        [InlineData(0, "00:00")]
        [InlineData(65, "01:05")]
        [InlineData(3725, "02:05")]
        public void SecondsToString_drops_whole_hours(int secs, string expected)
        {
            Assert.Equal(expected, Helpers.SecondsToString(secs));
        }

        [Theory]
        [InlineData("a b", "a%20b")]
        [InlineData("olá+1", "ol%C3%A1%2B1")]
        [InlineData("x-y_z.~", "x-y_z.~")]
        public void MyEscapeURL_never_writes_plus_for_blank(string input, string expected)
        {
            Assert.Equal(expected, Helpers.MyEscapeURL(input));
        }

        [Theory]
        [InlineData("  sÃO pAULO ", "São paulo")]
        [InlineData("   ", "")]
        [InlineData("1abc", "1abc")]
        public void Capitalize_cases(string input, string expected)
        {
            Assert.Equal(expected, Helpers.Capitalize(input));
        }

        /// <summary>
        /// CPF check digits are sums modulo 11. For 529982247 the first sum is 295, remainder 9,
        /// digit 11 - 9 = 2; the second is 347, remainder 6, digit 5. So -24 breaks the second
        /// digit and -35 the first. Eleven equal ones satisfy the arithmetic, so that rejection
        /// needs a rule of its own.
        /// </summary>
        [Theory]
        [InlineData("529.982.247-25", true)]
        [InlineData("52998224725", true)]
        [InlineData("529.982.247-24", false)]
        [InlineData("529.982.247-35", false)]
        [InlineData("111.111.111-11", false)]
        [InlineData("5299822472", false)]
        [InlineData("52a98224725", false)]
        [InlineData("", false)]
        public void IsCpf_cases(string cpf, bool valid)
        {
            Assert.Equal(valid, Helpers.IsCpf(cpf));
        }

        [Theory]
        [InlineData(" 12345678901 ", "123.456.789-01")]
        [InlineData(" 1234567890 ", "1234567890")]
        public void FormatCPF_cases(string input, string expected)
        {
            Assert.Equal(expected, Helpers.formatCPF(input));
        }

        [Theory]
        [InlineData("1188888888", false)]
        [InlineData("1187654321", true)]
        [InlineData("11999999999", true)]
        [InlineData("119999", false)]
        [InlineData("123456789", false)]
        public void IsPhone_cases(string input, bool expected)
        {
            Assert.Equal(expected, Helpers.isPhone(input));
        }

        /// <summary>
        /// A leading zero or blank still counts towards the eleven characters, yet disappears from
        /// the output, leaving a one-digit area code.
        /// </summary>
        [Theory]
        [InlineData("12345678901", "(12) 34567-8901")]
        [InlineData("01234567890", "(1) 23456-7890")]
        [InlineData("1234567890", "1234567890")]
        [InlineData("1234567890a", "1234567890a")]
        [InlineData(" 1234567890", "(1) 23456-7890")]
        public void FormatPhone_cases(string input, string expected)
        {
            Assert.Equal(expected, Helpers.formatPhone(input));
        }

        [Fact]
        public void Unix_time_round_trips_and_defaults_to_epoch()
        {
            Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), Helpers.FromUnixTime(null));
            Assert.Equal(DateTimeKind.Utc, Helpers.FromUnixTime(5).Kind);
            Assert.Equal(60, Helpers.ToUnixTime(Helpers.FromUnixTime(60)));
            // The half second is cut off, not rounded up.
            Assert.Equal(2, Helpers.ToUnixTime(Helpers.FromUnixTime(0).AddSeconds(2.5)));
        }

        [Fact]
        public void LocationDistance_is_zero_for_same_point_and_111km_per_degree()
        {
            Assert.Equal(0, Helpers.LocationDistance(-23.5f, -46.6f, -23.5f, -46.6f));
            // Only the first coordinate changes, which fixes the argument order: a degree of
            // longitude at latitude 20 would be shorter.
            Assert.Equal(111.19, Helpers.LocationDistance(10f, 20f, 11f, 20f), 2);
        }
    }
}
