using System.Collections;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using QuarryGuard.Host;
using QuarryGuard.Host.Rendering;
using QuillonTools.Sextant;

/// <summary>
/// Mails the inspector's log report, optionally with a screenshot, through the SMTP server of the build's mailer
/// settings (<see cref="MailerSettings"/>): STARTTLS required, the sender's credentials, an HTML body. The SMTP
/// exchange runs off the main thread; its outcome comes back to the main thread, is logged (never with the
/// password) and shown in one line through <see cref="StatusChanged"/>. A failed send costs the game nothing.
/// </summary>
public sealed class Email : Component
{
    /// <summary>The last outcome in one line ("" before the first send).</summary>
    public string status = "";
    /// <summary>Hears each new outcome line (the inspector shows it).</summary>
    public event Action<string>? StatusChanged;

    /// <summary>The SMTP exchange in progress (tests wait on it), or null.</summary>
    internal Task<string?>? Pending { get; private set; }

    /// <summary>The exception behind the last failure (tests search its text for the secret).</summary>
    internal Exception? LastFailure { get; private set; }

    /// <summary>The mailer settings used; the build's own unless a test sets others.</summary>
    internal MailerSettings? settingsOverride;

    MailerSettings Settings => settingsOverride ?? MailerSettings.Current;

    public bool Busy => Pending != null;

    /// <summary>Starts the send routine with the message of <see cref="Build"/>.</summary>
    public Routine Send(string _receiver, string _subject, string _body, bool _withScreenshot) =>
        StartRoutine(Throw(Build(_receiver, _subject, _body), _withScreenshot));

    /// <summary>A message from the sender mailbox to <paramref name="_receiver"/> with that subject and HTML body.</summary>
    public MimeMessage Build(string _receiver, string _subject, string _body)
    {
        var mail = new MimeMessage();
        var sender = Settings.Sender;
        if (MailboxAddress.TryParse(sender, out var from)) mail.From.Add(from);
        if (MailboxAddress.TryParse(_receiver ?? "", out var to)) mail.To.Add(to);
        mail.Subject = _subject;
        mail.Body = new BodyBuilder { HtmlBody = _body }.ToMessageBody();
        return mail;
    }

    /// <summary>
    /// Asks the host for a capture of this frame into "screenshot__yyyy-MM-dd.png" in the data folder (one file a
    /// day: a second capture that day replaces it) and returns the file's full path. The file is written at the
    /// end of the frame.
    /// </summary>
    public string Screenshot() => Screenshot(null);

    string Screenshot(Action<bool>? done)
    {
        var name = "screenshot_" + DateTime.Now.ToString("_yyyy-MM-dd") + ".png";
        var path = Path.Combine(GameHost.Current.DataPath, name);
        Screenshots.Capture(path, done);
        return path;
    }

    /// <summary>The send routine: capture (and wait a frame for the file), then the SMTP exchange, then its outcome.</summary>
    IEnumerator Throw(MimeMessage _mail, bool _withScreenshot)
    {
        if (Pending != null)
        {
            Report(false, "a report is already being sent; try again when it is done");
            yield break;
        }
        var settings = Settings;
        if (settings.Problem != null) Log.Warning("[Sextant] " + settings.Problem);
        var missing = settings.Missing();
        if (missing.Length > 0)
        {
            Report(false, $"mail settings missing: {missing} (environment or {MailerSettings.FileName} in the data folder)");
            yield break;
        }
        if (_mail.To.Count == 0)
        {
            Report(false, "no valid receiver mailbox");
            yield break;
        }
        if (_mail.From.Count == 0)
        {
            Report(false, "the sender setting is not a mailbox");
            yield break;
        }

        if (_withScreenshot)
        {
            bool? captured = null;
            var path = Screenshot(ok => captured = ok);
            // the host writes the capture at the end of the frame it was asked in: read it in the next one (a few
            // frames at most, for a request made between frames, whose capture comes with the next frame drawn)
            yield return null;
            for (int waited = 0; captured == null && waited < 10; waited++) yield return null;
            if (captured == true && File.Exists(path))
            {
                var attached = Attach(_mail, path);
                if (attached != null) Log.Warning("[Sextant] the screenshot is not attached: " + attached);
            }
            else Log.Warning("[Sextant] the screenshot could not be taken; the report goes without it");
        }

        var task = Task.Run(() => Deliver(_mail, settings));
        Pending = task;
        while (!task.IsCompleted) yield return null;
        Pending = null;
        var failure = task.IsFaulted ? Describe(task.Exception!.GetBaseException(), settings) : task.Result;
        if (failure == null) Report(true, $"Logs mailed to {string.Join(", ", _mail.To)}");
        else Report(false, failure);
    }

    static string? Attach(MimeMessage mail, string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { return e.GetType().Name; }
        var builder = new BodyBuilder { HtmlBody = (mail.HtmlBody ?? "") };
        builder.Attachments.Add(Path.GetFileName(path), bytes, new ContentType("image", "png"));
        mail.Body = builder.ToMessageBody();
        return null;
    }

    /// <summary>The SMTP exchange (off the main thread): null when the mail went, else the failure in one line.</summary>
    async Task<string?> Deliver(MimeMessage mail, MailerSettings settings)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, settings.TimeoutSeconds)));
        bool revocationUnknown = false;
        using var client = new SmtpClient
        {
            Timeout = Math.Max(1, settings.TimeoutSeconds) * 1000,
            CheckCertificateRevocation = settings.CheckRevocation,
            ServerCertificateValidationCallback = (_, certificate, chain, errors) =>
            {
                bool trusted = Trusted(certificate, errors, settings.TrustedCertificate);
                if (!trusted) revocationUnknown = OnlyRevocationUnknown(chain, errors);
                return trusted;
            },
        };
        try
        {
            await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, cancel.Token).ConfigureAwait(false);
            await client.AuthenticateAsync(settings.Sender, settings.Password, cancel.Token).ConfigureAwait(false);
            await client.SendAsync(mail, cancel.Token).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancel.Token).ConfigureAwait(false);
            return null;
        }
        catch (Exception e)
        {
            LastFailure = e;
            return Describe(e, settings, revocationUnknown);
        }
    }

    /// <summary>
    /// A certificate passes when the usual checks pass, or when it is exactly the one certificate the settings
    /// name by thumbprint (a tester's own server). Validation is never switched off.
    /// </summary>
    internal static bool Trusted(X509Certificate? certificate, SslPolicyErrors errors, string trustedThumbprint)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || trustedThumbprint.Length == 0) return false;
        // a thumbprint vouches for the certificate only; a wrong name or a missing chain of the same one is allowed
        if ((errors & ~(SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0) return false;
        var wanted = Normalise(trustedThumbprint);
        var raw = certificate.GetRawCertData();
        var sha1 = Convert.ToHexString(SHA1.HashData(raw));
        var sha256 = Convert.ToHexString(SHA256.HashData(raw));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(wanted), Encoding.ASCII.GetBytes(sha1))
            || CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(wanted), Encoding.ASCII.GetBytes(sha256));
    }

    /// <summary>Whether the one fault of the server's chain is that its revocation could not be learnt.</summary>
    static bool OnlyRevocationUnknown(X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || chain == null || chain.ChainStatus.Length == 0) return false;
        foreach (var status in chain.ChainStatus)
            if ((status.Status & ~(X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation)) != 0) return false;
        return true;
    }

    static string Normalise(string thumbprint)
    {
        var sb = new StringBuilder(thumbprint.Length);
        foreach (var c in thumbprint) if (Uri.IsHexDigit(c)) sb.Append(char.ToUpperInvariant(c));
        return sb.ToString();
    }

    /// <summary>A failure in one line, in the tester's terms, with the password (and its encoded forms) taken out.</summary>
    internal static string Describe(Exception e, MailerSettings settings, bool revocationUnknown = false)
    {
        var where = $"{settings.Host}:{settings.Port}";
        string line = e switch
        {
            SslHandshakeException when revocationUnknown =>
                $"TLS with {where} failed: whether its certificate was revoked could not be checked (no revocation list could be reached); \"checkRevocation\": false in {MailerSettings.FileName} sends without that check",
            AuthenticationException => $"the server {where} refused the sender's credentials",
            SslHandshakeException => $"TLS with {where} failed: its certificate is not trusted (or the handshake broke)",
            SmtpCommandException c => $"the server {where} refused the mail: {(int)c.StatusCode} {c.Message}",
            SmtpProtocolException p => $"the server {where} broke the SMTP exchange: {p.Message}",
            NotSupportedException => $"the server {where} offers no STARTTLS (an encrypted connection is required)",
            SocketException s => $"cannot reach {where}: {s.SocketErrorCode}",
            OperationCanceledException or TimeoutException => $"the server {where} did not answer within {settings.TimeoutSeconds} s",
            IOException io => $"the connection to {where} broke: {io.Message}",
            _ => $"{e.GetType().Name}: {e.Message}",
        };
        return Scrub(Flatten(line), settings);
    }

    static string Flatten(string s) => s.Replace('\r', ' ').Replace('\n', ' ').Trim();

    /// <summary>Takes the password out of a text: as it is, in base64, and in the SASL PLAIN form.</summary>
    internal static string Scrub(string text, MailerSettings settings)
    {
        var secret = settings.Password;
        if (secret.Length == 0) return text;
        text = text.Replace(secret, "***", StringComparison.Ordinal);
        text = text.Replace(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)), "***", StringComparison.Ordinal);
        var plain = Convert.ToBase64String(Encoding.UTF8.GetBytes("\0" + settings.Sender + "\0" + secret));
        return text.Replace(plain, "***", StringComparison.Ordinal);
    }

    void Report(bool ok, string line)
    {
        status = ok ? line : "Mail not sent: " + line;
        if (ok) Log.Info("[Sextant] " + status);
        else Log.Warning("[Sextant] " + status);
        StatusChanged?.Invoke(status);
    }

    protected override void OnDisable() => Pending = null;
}
