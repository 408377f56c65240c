using System.Text.Json;
using QuarryGuard.Host;

namespace QuillonTools.Sextant;

/// <summary>
/// Where the log mailer sends from and to. Nothing here is built into the code: every value comes from the
/// environment ("QUARRYGUARD_MAIL_SENDER", "QUARRYGUARD_MAIL_PASSWORD", "QUARRYGUARD_MAIL_HOST",
/// "QUARRYGUARD_MAIL_RECEIVER", "QUARRYGUARD_MAIL_PORT", "QUARRYGUARD_MAIL_TRUSTED_CERT",
/// "QUARRYGUARD_MAIL_CHECK_REVOCATION") or, for what the environment leaves out, from the file "mailer.json" in the data
/// folder ({"sender", "password", "host", "receiver", "port", "trustedCertificate", "checkRevocation"}). The port
/// defaults to 587; revocation is checked unless "checkRevocation" is false. A value that does not parse is named by
/// where it came from, never echoed: a password typed into the wrong field would reach the log.
/// "trustedCertificate" names the SHA-1 or SHA-256 thumbprint (hexadecimal) of a tester's own server certificate
/// that is accepted although no authority vouches for it; every other certificate is checked as usual.
/// The password is kept only here and given to the SMTP client; <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class MailerSettings
{
    public const string FileName = "mailer.json";
    public const int DefaultPort = 587;
    const string Prefix = "QUARRYGUARD_MAIL_";

    public string Sender { get; init; } = "";
    internal string Password { get; init; } = "";
    public string Host { get; init; } = "";
    public string Receiver { get; init; } = "";
    public int Port { get; init; } = DefaultPort;
    public string TrustedCertificate { get; init; } = "";
    /// <summary>
    /// Whether the server certificate's revocation is checked (on unless the settings say "false"): a CA-signed
    /// certificate fails when no revocation list can be reached, and a tester's network may reach none.
    /// </summary>
    public bool CheckRevocation { get; init; } = true;
    /// <summary>Seconds the SMTP exchange may take before it is given up.</summary>
    public int TimeoutSeconds { get; init; } = 20;

    /// <summary>What is wrong with the settings file, if anything (said once when the mailer is used).</summary>
    public string? Problem { get; init; }

    public bool HasPassword => Password.Length > 0;

    /// <summary>What is missing for a send ("" when nothing is).</summary>
    public string Missing()
    {
        var missing = new List<string>();
        if (Sender.Length == 0) missing.Add("sender");
        if (Password.Length == 0) missing.Add("password");
        if (Host.Length == 0) missing.Add("host");
        if (Receiver.Length == 0) missing.Add("receiver");
        return string.Join(", ", missing);
    }

    static MailerSettings? _current;
    static string? _currentFolder;

    /// <summary>The settings of the running build, read once per data folder.</summary>
    public static MailerSettings Current
    {
        get
        {
            var folder = GameHost.IsRunning ? GameHost.Current.DataPath : DataFolder.Current;
            if (_current == null || _currentFolder != folder)
            {
                _current = Load(folder, Environment.GetEnvironmentVariable);
                _currentFolder = folder;
            }
            return _current;
        }
        set { _current = value; _currentFolder = GameHost.IsRunning ? GameHost.Current.DataPath : DataFolder.Current; }
    }

    /// <summary>Reads the settings: each value from the environment when set there, else from the file in <paramref name="dataFolder"/>.</summary>
    public static MailerSettings Load(string? dataFolder, Func<string, string?> environment)
    {
        var file = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? problem = null;
        if (dataFolder != null)
        {
            var path = Path.Combine(dataFolder, FileName);
            if (File.Exists(path))
            {
                try
                {
                    using var doc = JsonDocument.Parse(FileEntry.ReadAll(path, 64 * 1024), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = $"{path}: expected an object";
                    else
                        foreach (var p in doc.RootElement.EnumerateObject())
                        {
                            if (p.Value.ValueKind == JsonValueKind.String) file[p.Name] = p.Value.GetString() ?? "";
                            else if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) file[p.Name] = p.Value.GetRawText();
                            else problem = $"{path}: \"{p.Name}\" must be a text, a number or true or false";
                        }
                }
                // the parser's message may quote the file's text, and the file holds the password: say only where
                catch (JsonException e) { problem = $"{path}: not valid JSON (line {e.LineNumber + 1})"; file.Clear(); }
                catch (IOException e) { problem = $"{path} cannot be read ({e.GetType().Name})"; }
                catch (UnauthorizedAccessException) { problem = $"{path} cannot be read (access denied)"; }
                catch (InvalidDataException e) { problem = $"{path} cannot be read ({e.Message})"; }
            }
        }
        string Get(string env, string key)
        {
            var v = environment(Prefix + env);
            if (!string.IsNullOrEmpty(v)) return v.Trim();
            return file.TryGetValue(key, out var f) ? f.Trim() : "";
        }
        int port = DefaultPort;
        var portText = Get("PORT", "port");
        if (portText.Length > 0 && !(int.TryParse(portText, out port) && port is > 0 and < 65536))
        {
            // never the value itself: a password typed into the wrong field would be written to the log
            var where = !string.IsNullOrEmpty(environment(Prefix + "PORT")) ? Prefix + "PORT" : $"\"port\" in {FileName}";
            problem ??= $"the mail port ({where}) is not a port number from 1 to 65535; {DefaultPort} is used";
            port = DefaultPort;
        }
        bool checkRevocation = true;
        var revocationText = Get("CHECK_REVOCATION", "checkRevocation");
        if (revocationText.Length > 0)
        {
            if (revocationText.ToLowerInvariant() is "false" or "0" or "no" or "off") checkRevocation = false;
            else if (revocationText.ToLowerInvariant() is not ("true" or "1" or "yes" or "on"))
            {
                var where = !string.IsNullOrEmpty(environment(Prefix + "CHECK_REVOCATION")) ? Prefix + "CHECK_REVOCATION" : $"\"checkRevocation\" in {FileName}";
                problem ??= $"{where} is not true or false; revocation is checked";
            }
        }
        return new MailerSettings
        {
            Sender = Get("SENDER", "sender"),
            Password = Get("PASSWORD", "password"),
            Host = Get("HOST", "host"),
            Receiver = Get("RECEIVER", "receiver"),
            Port = port,
            TrustedCertificate = Get("TRUSTED_CERT", "trustedCertificate"),
            CheckRevocation = checkRevocation,
            Problem = problem,
        };
    }

    /// <summary>The settings for the log, without the password.</summary>
    public override string ToString() =>
        $"mailer: sender \"{Sender}\", host \"{Host}\", port {Port}, receiver \"{Receiver}\", password {(HasPassword ? "set" : "missing")}"
        + (TrustedCertificate.Length > 0 ? $", trusted certificate {TrustedCertificate}" : "")
        + (CheckRevocation ? "" : ", revocation not checked");
}
