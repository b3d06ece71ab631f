using System.Security.Cryptography;
using System.Text;

/// <summary>SHA-1 digests as 40 lower-case hexadecimal digits. Files and streams are hashed in chunks.</summary>
public static class HashUtil
{
    private const int CHUNK = 1 << 20;

    /// <summary>SHA-1 of a file, opened so that others may read it meanwhile.</summary>
    public static string GetHashByFilePath(string path) => Get(OpenForHash(path));

    /// <summary>SHA-1 of the rest of the stream; the stream is closed afterwards.</summary>
    public static string Get(Stream fs) => HashStream(fs, HashAlgorithmName.SHA1);

    public static string Get(string s) => ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(s)));

    public static string Get(byte[] data) => ToHexString(SHA1.HashData(data));

    /// <summary>MD5 of a file as 32 lower-case hexadecimal digits (the digest of resource map rows).</summary>
    public static string GetMd5ByFilePath(string path) => HashStream(OpenForHash(path), HashAlgorithmName.MD5);

    public static string ToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexStringLower(bytes);

    private static FileStream OpenForHash(string path) =>
        // No stream buffer of its own: the hash loop reads large chunks straight from the file.
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);

    private static string HashStream(Stream stream, HashAlgorithmName algorithm)
    {
        using (stream)
        {
            using var hash = IncrementalHash.CreateHash(algorithm);
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(CHUNK);
            try
            {
                int n;
                while ((n = stream.Read(buffer, 0, CHUNK)) > 0) hash.AppendData(buffer, 0, n);
                return ToHexString(hash.GetHashAndReset());
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
