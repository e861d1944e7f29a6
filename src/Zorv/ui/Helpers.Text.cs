/*
 * Formats and checks values for display and input: durations, link text, names, CPF and phone
 * numbers, Unix times and distances. Functions that take a string accept null and answer with null
 * or false. IsCpf gets both check digits from CpfCheckDigit, and the distance overloads all end in
 * the one taking four floats. AddLabelElipsis differs from the rest in that it changes the label
 * it is given.
 */
using System.Globalization;
using System.Text;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>Text, document, phone, time and place helpers: pure functions with no engine state.</summary>
    public static partial class Helpers
    {
        /// <summary>
        /// These pass the check-digit arithmetic and so need a list. For eleven ones the sums are
        /// 54 and 65, both with remainder 10, which gives the check digits 1 and 1.
        /// </summary>
        static readonly string[] REPEATED_CPFS =
        {
            "00000000000", "11111111111", "22222222222", "33333333333", "44444444444",
            "55555555555", "66666666666", "77777777777", "88888888888", "99999999999",
        };

        /// <summary>
        /// Eight-digit numbers that isPhone refuses after cutting off the leading characters.
        /// </summary>
        static readonly string[] REPEATED_PHONES =
        {
            "99999999", "88888888", "77777777", "66666666", "55555555",
            "44444444", "33333333", "22222222", "11111111", "00000000",
        };

        /// <summary>Minutes and seconds of a duration; whole hours are dropped on purpose (clip lengths).</summary>
        public static string SecondsToString(int secs)
        {
            // 3725 seconds is 1:02:05 and comes out as "02:05".
            var span = TimeSpan.FromSeconds(secs);
            return string.Format("{0:D2}:{1:D2}", span.Minutes, span.Seconds);
        }

        /// <summary>Percent-encodes for mail links, where a "+" would show up literally in the subject.</summary>
        public static string MyEscapeURL(string url)
        {
            if (url == null) return null;
            var builder = new StringBuilder(url.Length * 2);
            // Works on UTF-8 bytes, so one character may give several escapes: "ã" becomes %C3%A3,
            // and a space %20.
            foreach (byte b in Encoding.UTF8.GetBytes(url))
            {
                char c = (char)b;
                // The ranges are spelled out because bytes above 127 also map to letters as
                // characters, and those must be escaped.
                bool unreserved = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9')
                    || c == '-' || c == '_' || c == '.' || c == '~';
                if (unreserved) builder.Append(c);
                else builder.Append('%').Append(b.ToString("X2"));
            }
            return builder.ToString();
        }

        /// <summary>
        /// Only the first letter of the whole text ends up upper case: " ANA MARIA " becomes "Ana
        /// maria". Casing follows the current culture.
        /// </summary>
        public static string Capitalize(string text)
        {
            if (text == null) return null;
            string trimmed = text.Trim();
            if (trimmed.Length == 0) return trimmed;

            var culture = CultureInfo.CurrentCulture;
            var chars = trimmed.ToCharArray();
            if (char.IsLower(chars[0])) chars[0] = char.ToUpper(chars[0], culture);
            for (int i = 1; i < chars.Length; i++)
            {
                if (char.IsUpper(chars[i])) chars[i] = char.ToLower(chars[i], culture);
            }
            return new string(chars);
        }

        public static bool IsCpf(string cpf)
        {
            if (cpf == null) return false;
            string digits = cpf.Trim().Replace(".", "").Replace("-", "");
            if (digits.Length != 11) return false;
            // Ten characters are enough: the check-digit sums read no further, and the eleventh is
            // compared with a computed digit at the end.
            for (int i = 0; i < 10; i++)
            {
                if (!char.IsAsciiDigit(digits[i])) return false;
            }
            if (Array.IndexOf(REPEATED_CPFS, digits) >= 0) return false;

            int first = CpfCheckDigit(digits, 9, 10);
            // The second digit is computed over the nine base digits plus the computed first one,
            // not the typed one. For 123456789 the digits are 0 and 9, so 12345678909 is accepted.
            int second = CpfCheckDigit(digits.Substring(0, 9) + first, 10, 11);
            return digits.EndsWith(string.Concat(first, second), StringComparison.Ordinal);
        }

        /// <summary>
        /// Weights fall by one per digit and end at 2. For 123456789 from weight 10 the sum is 210,
        /// remainder 1, digit 0.
        /// </summary>
        static int CpfCheckDigit(string digits, int count, int firstWeight)
        {
            int sum = 0;
            for (int i = 0; i < count; i++) sum += (digits[i] - '0') * (firstWeight - i);
            int remainder = sum % 11;
            // Remainders 0 and 1 would give 11 and 10, which are not single digits, so they map to
            // 0.
            return remainder < 2 ? 0 : 11 - remainder;
        }

        public static string formatCPF(string sender)
        {
            if (sender == null) return null;
            string trimmed = sender.Trim();
            // Only the length is checked, not the digits. Text already carrying its punctuation is
            // longer and comes back just trimmed.
            if (trimmed.Length != 11) return trimmed;
            return trimmed.Substring(0, 3) + "." + trimmed.Substring(3, 3) + "." + trimmed.Substring(6, 3) + "-" + trimmed.Substring(9, 2);
        }

        public static bool isPhone(string cel)
        {
            if (cel == null || cel.Length < 10) return false;
            // Ten characters lose the first two, longer input the first four: "1199999999" leaves
            // "99999999" and is refused. The characters themselves are not checked for being
            // digits.
            string number = cel.Length == 10 ? cel.Substring(2) : cel.Substring(4);
            return number.Length > 0 && Array.IndexOf(REPEATED_PHONES, number) < 0;
        }

        /// <summary>Formats an 11-digit mobile number as (DD) NNNNN-NNNN; anything else comes back unchanged.</summary>
        public static string formatPhone(string text)
        {
            if (text == null || text.Length != 11) return text;
            // Text that is not a whole number is returned as it came; 11987654321 becomes (11)
            // 98765-4321.
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long number)) return text;
            return string.Format(CultureInfo.InvariantCulture, "{0:(##) #####-####}", number);
        }

        /// <summary>
        /// Null counts as zero and gives the start of 1970; the result is marked as UTC.
        /// </summary>
        public static DateTime FromUnixTime(long? unixTime)
        {
            return DateTime.SpecifyKind(new DateTime(1970, 1, 1, 0, 0, 0), DateTimeKind.Utc).AddSeconds(unixTime ?? 0);
        }

        public static long ToUnixTime(DateTime date)
        {
            // No time zone conversion takes place: a local date is counted by its own clock
            // reading, so pass UTC to get a true Unix time.
            var epoch = new DateTime(1970, 1, 1, 0, 0, 0, date.Kind);
            // Halves go to the even second: 2.5 becomes 2 and 3.5 becomes 4.
            return (long)Math.Round((date - epoch).TotalSeconds, MidpointRounding.ToEven);
        }

        public static double deg2rad(double deg) => deg * Math.PI / 180.0;

        public static double rad2deg(double rad) => rad / Math.PI * 180.0;

        /// <summary>Great-circle distance in kilometres (spherical law of cosines).</summary>
        public static double LocationDistance(float latA, float longA, float latB, float longB)
        {
            double lat1 = latA, lon1 = longA, lat2 = latB, lon2 = longB;
            if (lat1 == lat2 && lon1 == lon2) return 0;
            double c = Math.Sin(deg2rad(lat1)) * Math.Sin(deg2rad(lat2))
                + Math.Cos(deg2rad(lat1)) * Math.Cos(deg2rad(lat2)) * Math.Cos(deg2rad(lon1 - lon2));
            // Rounding can push the cosine slightly past 1 for nearby points, and Acos would then
            // return NaN.
            double degrees = rad2deg(Math.Acos(Math.Clamp(c, -1.0, 1.0)));
            // One degree of arc comes to about 111.19 kilometres.
            return degrees * 60 * 1.1515 * 1.609344;
        }

        /// <summary>Formats the field's text as a mobile number; see <see cref="formatPhone(string)"/>.</summary>
        public static string formatPhone(InputField input)
        {
            return formatPhone(input?.Text);
        }

        /// <summary>Cuts the label's text to what it can show, ending in "...", and returns it.</summary>
        public static string AddLabelElipsis(Text label)
        {
            int visible = label.VisibleCharacterCount;
            string text = label.Value ?? string.Empty;
            // The three dots count towards the limit: with 10 visible characters a longer text
            // keeps 7 plus "...". Below 3 visible characters the text is left whole.
            if (visible >= 3 && visible < text.Length) label.Value = text.Substring(0, visible - 3) + "...";
            return label.Value;
        }

        public static double LocationDistance(LocationInfo a, LocationInfo b)
        {
            return LocationDistance(a, b.Latitude, b.Longitude);
        }

        /// <summary>
        /// Coordinates are in degrees, latitude before longitude.
        /// </summary>
        public static double LocationDistance(LocationInfo a, float latB, float longB)
        {
            return LocationDistance(a.Latitude, a.Longitude, latB, longB);
        }
    }
}
