using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>Random strings from a cryptographically strong generator.</summary>
public static class Utils
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string GetRandomAlphanumericString(int length) => GetRandomString(length, Alphanumeric);

    /// <summary>
    /// <paramref name="length"/> characters drawn from the distinct characters of the set, each
    /// picked by an unsigned 64-bit random value modulo the set size.
    /// </summary>
    public static string GetRandomString(int length, string? characterSet)
    {
        if (length < 0)
        {
            throw new ArgumentException("length must not be negative", nameof(length));
        }

        // length * 8 random bytes must fit a signed 32-bit count.
        if (length >= int.MaxValue / 8 + 1)
        {
            throw new ArgumentException("length is too big", nameof(length));
        }

        if (characterSet is null)
        {
            throw new ArgumentNullException(nameof(characterSet));
        }

        var set = characterSet.Distinct().ToArray();
        if (set.Length == 0)
        {
            throw new ArgumentException("characterSet must not be empty", nameof(characterSet));
        }

        var bytes = RandomNumberGenerator.GetBytes(length * 8);
        var result = new char[length];
        for (var i = 0; i < length; i++)
        {
            var value = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(i * 8, 8));
            result[i] = set[(int)(value % (ulong)set.Length)];
        }

        return new string(result);
    }
}
