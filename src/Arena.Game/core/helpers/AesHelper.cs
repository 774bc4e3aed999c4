using System.Security.Cryptography;
using System.Text;

namespace Arena.Game;

public static class AesHelper
{
    /// <summary>
    /// AES-128-CBC of the UTF-8 bytes of <paramref name="text"/>, zero-padded to whole blocks (no
    /// extra block when already whole). Key: the first 16 UTF-8 bytes of <paramref name="password"/>,
    /// zero-padded; IV: the UTF-8 bytes of <paramref name="iv"/>, exactly 16. Result in upper-case hexadecimal.
    /// </summary>
    public static string AESEncrypt(string text, string password, string iv)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(iv);
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (ivBytes.Length != 16) throw new ArgumentException("the IV must be exactly 16 bytes of UTF-8", nameof(iv));
        var key = new byte[16];
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        Array.Copy(passwordBytes, key, Math.Min(16, passwordBytes.Length));
        var plain = Encoding.UTF8.GetBytes(text);
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToHexString(aes.EncryptCbc(padded, ivBytes, PaddingMode.None));
    }
}
