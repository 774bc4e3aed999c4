using System.Security.Cryptography;
using System.Text;

namespace Arena.Game;

public static class MD5Helper
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="str"/> as 32 lower-case hexadecimal digits.</summary>
    public static string StringMD5(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
}
