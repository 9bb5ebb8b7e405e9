/*
 * Loads or creates the secrets behind the development provider's tokens and hands them out through
 * properties. The first access, normally EnsureLoaded at start, runs LoadOrCreate once through a
 * Lazy, and later reads share that one Keys object. LoadOrCreate tries the existing file, moves it
 * aside when its content is unusable, and otherwise writes a new one that must not replace a file
 * written meanwhile by another instance. Keys.From checks loaded and freshly made material alike.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// The development provider's secrets, kept in one file (mode 0600) in its data folder so that
/// tokens it issued still verify after the service restarts. Made on first start.
/// </summary>
internal sealed partial class DevelopmentKeyStore
{
    public const string FileName = "dev-idp-keys.json";

    private readonly IOptions<IdentityOptions> _options;
    private readonly ILogger<DevelopmentKeyStore> _log;
    private readonly Lazy<Keys> _keys;

    public DevelopmentKeyStore(IOptions<IdentityOptions> options, ILogger<DevelopmentKeyStore> log)
    {
        _options = options;
        _log = log;
        // This mode lets one thread run LoadOrCreate while others wait for its result. An
        // exception is cached as well, so after a failed load each later access throws it again
        // until the process restarts.
        _keys = new Lazy<Keys>(LoadOrCreate, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string FilePath => Path.Combine(DataFolder(_options.Value.Development), FileName);

    /// <summary>RS256 key that signs ID tokens; its public half is published as the JWKS.</summary>
    public RsaSecurityKey SigningKey => _keys.Value.Signing;

    /// <summary>Key of the provider's own opaque tokens (access, refresh, Facebook); never published.</summary>
    public byte[] TokenKey => _keys.Value.Token;

    /// <summary>Secret of the development Facebook app, used when no app secret is configured.</summary>
    public string FacebookAppSecret => _keys.Value.FacebookAppSecret;

    /// <summary>Loads the key file now, making it if it is missing, so a broken folder shows at start.</summary>
    public void EnsureLoaded() => _ = _keys.Value;

    /// <summary>
    /// A blank setting falls back to the per-user application data folder; the Create option makes
    /// that base folder when it is missing, where the call would otherwise return an empty path.
    /// </summary>
    internal static string DataFolder(IdentityOptions.DevelopmentOptions options) =>
        string.IsNullOrWhiteSpace(options.DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ParkingGame", "account-service")
            : options.DataFolder;

    private Keys LoadOrCreate()
    {
        var path = FilePath;
        var folder = Path.GetDirectoryName(path)!;
        // The owner-only mode applies to folders made here; a folder that already exists keeps the
        // mode it has.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A pass repeats only when TryWriteNew finds a file already at the path. An unreadable
        // file is normally set aside and replaced within the same pass, so the further passes
        // serve to load what another instance wrote.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                if (TryLoad(path) is { } loaded)
                    return loaded;
                SetAside(path);
            }

            var created = Create();
            if (TryWriteNew(path, created))
            {
                _log.LogInformation("Development identity provider made new signing keys in {Folder}", folder);
                return Keys.From(created);
            }
            // Another instance wrote the file first: load that one.
        }
        throw new InvalidOperationException($"The development identity provider could not make or read its key file in {folder}.");
    }

    /// <summary>
    /// Returns null for content that cannot be used, which leads to new keys. I/O and access errors
    /// are not caught, so a file that merely cannot be opened stays in place and the load fails
    /// instead.
    /// </summary>
    private Keys? TryLoad(string path)
    {
        try
        {
            // The mode is tightened before the secrets are read, so a file copied in with wider
            // rights is narrowed on its first load.
            RestrictMode(path);
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(path), KeyFileJson.Default.KeyFile);
            return file is null ? null : Keys.From(file);
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or ArgumentException or NotSupportedException)
        {
            _log.LogWarning("Development identity provider key file is unreadable ({Error}); it is set aside and new keys are made", e.GetType().Name);
            return null;
        }
    }

    private static void RestrictMode(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly)
            File.SetUnixFileMode(path, ownerOnly);
    }

    private void SetAside(string path)
    {
        // The old file is kept under a UTC time stamp, so its keys can still be recovered by hand.
        // If that name is taken, the move throws and is swallowed like a lost race.
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside);
        }
        catch (IOException)
        {
            // Someone else moved or replaced it already; the next attempt reads what is there.
        }
    }

    private static KeyFile Create()
    {
        using var rsa = RSA.Create(2048);
        return new KeyFile
        {
            Version = 1,
            SigningKeyId = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(12)),
            SigningKey = Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()),
            TokenKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            FacebookAppSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
    }

    private static bool TryWriteNew(string path, KeyFile file)
    {
        // Writing to a unique name in the same folder and flushing before the move means the final
        // path never shows a half-written file to another instance.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, file, KeyFileJson.Default.KeyFile);
                stream.Flush(flushToDisk: true);
            }
            // Without overwrite the move throws when the path is taken, so the first writer's keys
            // stand and the loser returns false to load them. Other I/O errors, with no file at
            // the path, pass through the filter to the caller.
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            // After a successful move there is nothing left at the temporary name, and File.Delete
            // accepts a missing file.
            File.Delete(temp);
        }
    }

    private sealed record Keys(RsaSecurityKey Signing, byte[] Token, string FacebookAppSecret)
    {
        /// <summary>
        /// The FormatExceptions thrown here are among those TryLoad catches, so a file failing a
        /// check is treated like broken JSON. The RSA object is not disposed on success because the
        /// returned key signs with it later.
        /// </summary>
        public static Keys From(KeyFile file)
        {
            if (file.Version != 1 || string.IsNullOrEmpty(file.SigningKeyId) || string.IsNullOrEmpty(file.FacebookAppSecret))
                throw new FormatException("incomplete key file");
            var token = Convert.FromBase64String(file.TokenKey);
            if (token.Length < 32)
                throw new FormatException("token key too short");
            var rsa = RSA.Create();
            rsa.ImportPkcs8PrivateKey(Convert.FromBase64String(file.SigningKey), out _);
            if (rsa.KeySize < 2048)
                throw new FormatException("signing key too short");
            return new Keys(new RsaSecurityKey(rsa) { KeyId = file.SigningKeyId }, token, file.FacebookAppSecret);
        }
    }

    /// <summary>
    /// The JSON shape of the file, with binary values as text. A file lacking a version leaves 0
    /// here, which From rejects; a changed layout needs a new number there and in Create.
    /// </summary>
    internal sealed class KeyFile
    {
        public int Version { get; set; }
        public string SigningKeyId { get; set; } = "";
        public string SigningKey { get; set; } = "";
        public string TokenKey { get; set; } = "";
        public string FacebookAppSecret { get; set; } = "";
    }

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
    [JsonSerializable(typeof(KeyFile))]
    internal sealed partial class KeyFileJson : JsonSerializerContext;
}
