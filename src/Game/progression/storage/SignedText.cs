using System.Text;

namespace Steelmarch.progression.storage
{
    /// <summary>Splits a store file into its body and its closing check line ("prefix" + hex, then a line feed).</summary>
    internal static class SignedText
    {
        public static bool Split(byte[] bytes, string prefix, out byte[] body, out string check)
        {
            body = [];
            check = "";
            if (bytes.Length < 2 || bytes[^1] != (byte)'\n')
            {
                return false;
            }
            int start = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
            string last = Encoding.ASCII.GetString(bytes, start, bytes.Length - 1 - start);
            if (!last.StartsWith(prefix, StringComparison.Ordinal))
            {
                return false;
            }
            body = bytes[..start];
            check = last[prefix.Length..];
            return true;
        }
    }
}
