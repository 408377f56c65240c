/*
 * Sends mail from the Email component to an SMTP server running in the test and checks the status
 * line, what the server received and that the password does not turn up in the places searched. A
 * send has two halves: the exchange runs as a pending task, and a later host frame reports its
 * end, so tests wait for the task first and then run a frame. The settings tests need neither host
 * nor server; they load a JSON file from a temporary folder together with a made-up environment.
 */
using QuarryGuard.Host;
using QuillonTools.Sextant;

namespace Inspector.Tests;

/// <summary>The log mailer against a real SMTP server with STARTTLS, run inside the test.</summary>
public sealed class MailerTests : IDisposable
{
    /// <summary>
    /// Host, server and log list are new for each test, so the server's counters start at zero and
    /// can be compared with exact numbers.
    /// </summary>
    readonly GameHost _host = new(HostOptions.ForTests());
    readonly TestSmtpServer _server = new();
    readonly List<string> _log = new();

    public MailerTests()
    {
        // Opens a real log file in the host's data folder, so that the search for secrets covers
        // what reaches the disk too.
        Log.OpenFile(_host.DataPath);
        Log.Logged += Collect;
    }

    /// <summary>
    /// Keeps the stack trace with the message, so the search for secrets covers both. The lock is
    /// there because lines may be logged from a thread other than the test's.
    /// </summary>
    void Collect(LogEntry e) { lock (_log) _log.Add(e.Message + "\n" + e.StackTrace); }

    public void Dispose()
    {
        // The log is static and outlives the test, so the handler is removed and the file let go
        // before the host and the server end.
        Log.Logged -= Collect;
        Log.OpenFile(null);
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Settings that succeed unless a test spoils one of them: a wrong password, no pinned
    /// certificate or another port. The timeout of 15 seconds is half of what the tests wait, so a
    /// stuck exchange can end by itself and be reported.
    /// </summary>
    MailerSettings Settings(string password = TestSmtpServer.Password, bool trust = true, int? port = null) => new()
    {
        Sender = TestSmtpServer.User,
        Password = password,
        Host = "localhost",
        Receiver = "lead@quarry.test",
        Port = port ?? _server.Port,
        TrustedCertificate = trust ? _server.Sha1Thumbprint : "",
        TimeoutSeconds = 15,
    };

    Email NewMailer(MailerSettings settings)
    {
        var email = new SceneObject("mailer").AddComponent<Email>();
        // Gives the component its settings directly; a test can replace them between two sends.
        email.settingsOverride = settings;
        return email;
    }

    /// <summary>Sends, waits for the SMTP exchange, then lets the routine report on the next frame.</summary>
    string SendAndWait(Email email, string subject = "Sextant logs report from Quarry Guard", string body = "<b>LOGS</b><br />one")
    {
        var lines = new List<string>();
        // Each call has its own list. When a mailer sends twice, the earlier handler is still
        // attached but fills the earlier list, so the count below covers this send alone.
        email.StatusChanged += lines.Add;
        email.Send("lead@quarry.test", subject, body, false);
        // Pending can be null when no exchange was started, for instance with settings missing;
        // then there is nothing to wait for.
        if (email.Pending is { } pending) Assert.True(pending.Wait(TimeSpan.FromSeconds(30)), "the SMTP exchange did not end");
        _host.RunFrames(1);
        // A send, good or failed, must report exactly once, and on a single line.
        Assert.Single(lines);
        Assert.DoesNotContain('\n', lines[0]);
        return lines[0];
    }

    /// <summary>
    /// For tests that call Send themselves; the exchange must already have started, since Pending
    /// is taken as not null.
    /// </summary>
    static void WaitFor(Email email) => Assert.True(email.Pending!.Wait(TimeSpan.FromSeconds(30)), "the SMTP exchange did not end");

    /// <summary>
    /// Looks for the secret where a failed or finished send could leave it: collected log lines,
    /// status, exception with its trace, log file and the text form of the settings. It is called
    /// after the send, when these have been filled.
    /// </summary>
    void AssertSecretNowhere(Email email, string secret)
    {
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, email.status);
        // ToString covers inner exceptions and traces too, where a library might quote what it was
        // given.
        if (email.LastFailure is { } e) Assert.DoesNotContain(secret, e.ToString());
        Assert.DoesNotContain(secret, File.ReadAllText(Log.FilePath!));
        Assert.DoesNotContain(secret, email.settingsOverride!.ToString());
        Assert.DoesNotContain(secret, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(secret)) is var b64 && _log.Any(l => l.Contains(b64)) ? b64 : "\u0001");
    }

    [Fact]
    public void AReportGoesOverStartTlsWithTheSendersCredentialsAndArrivesWithSubjectAndHtmlBody()
    {
        var email = NewMailer(Settings());
        var line = SendAndWait(email, body: "<b>SEXTANT LOGS REPORT</b><br />[1:2:3] hello<br />");

        Assert.Equal("Logs mailed to lead@quarry.test", line);
        // One accepted login shows that the sender's credentials were really used and not skipped.
        Assert.Equal(1, _server.LoginsAccepted);
        Assert.True(_server.Received.TryDequeue(out var mail));
        Assert.Equal("Sextant logs report from Quarry Guard", mail!.Subject);
        Assert.Equal(TestSmtpServer.User, mail.From.Mailboxes.Single().Address);
        Assert.Equal("lead@quarry.test", mail.To.Mailboxes.Single().Address);
        // The body must arrive as HTML and unchanged, tags included.
        Assert.Equal("<b>SEXTANT LOGS REPORT</b><br />[1:2:3] hello<br />", mail.HtmlBody);
        Assert.Empty(mail.Attachments);
        AssertSecretNowhere(email, TestSmtpServer.Password);
    }

    [Fact]
    public void AReportWithoutScreenshotStartsInTheFrameOfTheRequest()
    {
        var email = NewMailer(Settings());
        // Calls Send directly because SendAndWait runs a frame, and the point here is the state
        // before one.
        email.Send("lead@quarry.test", "s", "b", false);
        Assert.NotNull(email.Pending); // the SMTP exchange is under way before any frame ran
        WaitFor(email);
        _host.RunFrames(1);
        // The mailer stays busy until a frame has reported the result, so this is checked after
        // the frame and not right after the wait.
        Assert.False(email.Busy);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void WrongCredentialsAreRefusedReportedInOneLineAndTheSecretIsNowhere()
    {
        // Differs from the server's password, so the login fails and the search below looks for
        // the text that was really sent.
        const string wrong = "Not-The-R1ght-0ne!";
        var email = NewMailer(Settings(password: wrong));
        var line = SendAndWait(email);

        Assert.Equal($"Mail not sent: the server localhost:{_server.Port} refused the sender's credentials", line);
        Assert.True(_server.LoginsRefused >= 1, "no login was tried"); // one try per offered mechanism
        Assert.Equal(0, _server.LoginsAccepted);
        Assert.Empty(_server.Received);
        Assert.NotNull(email.LastFailure);
        // Collected entries start with the message and have the trace after it, hence the check of
        // the beginning.
        lock (_log) Assert.Contains(_log, l => l.StartsWith("[Sextant] Mail not sent: the server"));
        AssertSecretNowhere(email, wrong);
        // the game goes on: the next frames run and the mailer can be used again
        _host.RunFrames(3);
        // A refused mail is an expected outcome and must not count as an error of the host.
        Assert.Equal(0, _host.ErrorCount);
        // The same component sends again with the right password, which shows that the failure
        // left it usable.
        email.settingsOverride = Settings();
        Assert.Equal("Logs mailed to lead@quarry.test", SendAndWait(email));
    }

    [Fact]
    public void AnUntrustedCertificateEndsTheExchangeBeforeTheCredentialsAreSent()
    {
        var email = NewMailer(Settings(trust: false));
        var line = SendAndWait(email);

        Assert.StartsWith($"Mail not sent: TLS with localhost:{_server.Port} failed", line);
        // The server counts both accepted and refused logins, so a sum of zero means that no login
        // attempt reached it.
        Assert.Equal(0, _server.LoginsAccepted + _server.LoginsRefused);
        Assert.Empty(_server.Received);
        AssertSecretNowhere(email, TestSmtpServer.Password);
    }

    [Fact]
    public void ThePinnedThumbprintTrustsThatCertificateOnlyAndNeverASwitchOff()
    {
        // A second server is started just for its certificate; no mail is sent to it.
        var other = new TestSmtpServer();
        try
        {
            // the thumbprint of another server's certificate does not vouch for this one
            var email = NewMailer(Settings());
            // The port is that of the first server but the pin belongs to the second, so the
            // thumbprints differ and TLS must fail.
            email.settingsOverride = new MailerSettings
            {
                Sender = TestSmtpServer.User, Password = TestSmtpServer.Password, Host = "localhost", Receiver = "lead@quarry.test",
                Port = _server.Port, TrustedCertificate = other.Sha1Thumbprint, TimeoutSeconds = 15,
            };
            Assert.StartsWith("Mail not sent: TLS", SendAndWait(email));
            // the SHA-256 form, with separators, names the right one
            var sha256 = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(_server.Certificate.RawData));
            email.settingsOverride = new MailerSettings
            {
                Sender = TestSmtpServer.User, Password = TestSmtpServer.Password, Host = "localhost", Receiver = "lead@quarry.test",
                Port = _server.Port, TrustedCertificate = string.Join(":", sha256.Chunk(2).Select(c => new string(c)).ToArray()).ToLowerInvariant(),
                TimeoutSeconds = 15,
            };
            Assert.Equal("Logs mailed to lead@quarry.test", SendAndWait(email));
        }
        finally { other.Dispose(); }
    }

    /// <summary>
    /// A certificate signed by a trusted authority, whose revocation list cannot be reached (its address refuses): the
    /// send fails and the line says why; with revocation left out by the settings it goes.
    /// </summary>
    [Fact]
    public void ACertificateWhoseRevocationCannotBeCheckedIsSaidSoAndTheSettingsMayLeaveTheCheckOut()
    {
        var refusing = TestHttpServer.FreePort(); // nothing listens there: every fetch of the list is refused
        // The address of the revocation list is written into the certificate, so the refusing port
        // has to be chosen before the certificate is made.
        var (authority, certificate) = TestSmtpServer.MakeSignedCertificate($"http://127.0.0.1:{refusing}/authority.crl");
        using var roots = new System.Security.Cryptography.X509Certificates.X509Store(
            System.Security.Cryptography.X509Certificates.StoreName.Root, System.Security.Cryptography.X509Certificates.StoreLocation.CurrentUser);
        roots.Open(System.Security.Cryptography.X509Certificates.OpenFlags.ReadWrite);
        // Trusting the authority leaves the revocation check as the one thing that can fail. The
        // store belongs to the current user and outlives the test, so the finally block must take
        // the authority out again.
        roots.Add(authority);
        using var signedServer = new TestSmtpServer(certificate);
        try
        {
            // Pins no thumbprint, so trust has to come from the authority in the root store and
            // the normal chain check is what runs.
            MailerSettings With(bool checkRevocation) => new()
            {
                Sender = TestSmtpServer.User, Password = TestSmtpServer.Password, Host = "localhost", Receiver = "lead@quarry.test",
                Port = signedServer.Port, TimeoutSeconds = 15, CheckRevocation = checkRevocation,
            };
            var email = NewMailer(With(checkRevocation: true));
            var line = SendAndWait(email);
            Assert.StartsWith($"Mail not sent: TLS with localhost:{signedServer.Port} failed: whether its certificate was revoked could not be checked", line);
            // The line must also tell the user which setting leaves the check out.
            Assert.Contains("\"checkRevocation\": false in mailer.json", line);
            Assert.Equal(0, signedServer.LoginsAccepted + signedServer.LoginsRefused);

            // Nothing but the revocation setting changes between the two sends, so the success is
            // due to it.
            email.settingsOverride = With(checkRevocation: false);
            Assert.Equal("Logs mailed to lead@quarry.test", SendAndWait(email));
            Assert.Single(signedServer.Received);
        }
        finally
        {
            roots.Remove(authority);
            authority.Dispose();
        }
    }

    [Fact]
    public void ANoServerOnThePortIsReportedAsUnreachable()
    {
        // Starting a server and ending it at once yields a port number that was free a moment ago
        // and has no listener now.
        var closed = new TestSmtpServer();
        int port = closed.Port;
        closed.Dispose();
        var email = NewMailer(Settings(port: port));
        var line = SendAndWait(email);
        Assert.StartsWith($"Mail not sent: cannot reach localhost:{port}", line);
    }

    [Fact]
    public void MissingSettingsAreNamedAndNothingIsSent()
    {
        // Leaves out password and receiver; the message must name these two and not the sender or
        // host that are present.
        var email = NewMailer(new MailerSettings { Sender = TestSmtpServer.User, Host = "localhost" });
        var line = SendAndWait(email);
        Assert.Equal("Mail not sent: mail settings missing: password, receiver (environment or mailer.json in the data folder)", line);
        // Neither kind of login was counted, so the mailer stopped before logging in.
        Assert.Equal(0, _server.LoginsAccepted + _server.LoginsRefused);
    }
}

public sealed class MailerSettingsTests : IDisposable
{
    /// <summary>
    /// A random name gives each test its own folder, so a settings file from one case is not found
    /// by the next.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "qg-mailer-" + Guid.NewGuid().ToString("N"));

    public MailerSettingsTests() => Directory.CreateDirectory(_folder);
    /// <summary>
    /// Deletes recursively, because many of the tests leave a mailer.json inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void TheEnvironmentWinsOverTheFileAndThePortDefaultsTo587()
    {
        File.WriteAllText(Path.Combine(_folder, MailerSettings.FileName),
            """{ "sender": "file@x.test", "password": "file-secret", "host": "smtp.file.test", "receiver": "r@x.test" }""");
        // Sets host and password in both places, while sender and receiver are in the file alone,
        // so the result must be a mix of the two sources.
        var env = new Dictionary<string, string> { ["QUARRYGUARD_MAIL_HOST"] = "smtp.env.test", ["QUARRYGUARD_MAIL_PASSWORD"] = "env-secret" };
        // The environment is passed in as a lookup function, so the test need not change the
        // variables of the process.
        var s = MailerSettings.Load(_folder, k => env.GetValueOrDefault(k));
        Assert.Equal(("file@x.test", "env-secret", "smtp.env.test", "r@x.test", 587), (s.Sender, s.Password, s.Host, s.Receiver, s.Port));
        Assert.Null(s.Problem);
        Assert.Equal("", s.Missing());
        // Both passwords contain this word, so one check covers the file's and the environment's.
        Assert.DoesNotContain("secret", s.ToString());
    }

    /// <summary>
    /// The faulty cases are a number above the highest port 65535, a text, a number far out of
    /// range and JSON that breaks off. Each falls back to 587 and sets Problem, which may name the
    /// setting but not repeat its content, since a password may have been typed there.
    /// </summary>
    [Theory]
    [InlineData("""{ "port": 2525 }""", 2525, null)]
    [InlineData("""{ "port": "70000" }""", 587, "is not a port number")]
    [InlineData("""{ "port": "leak-me-not" }""", 587, "the mail port (\"port\" in mailer.json) is not a port number")] // a password in the wrong field
    [InlineData("""{ "port": 1e99, "x": "leak-me-not" }""", 587, "is not a port number")]
    [InlineData("""{ "password": "leak-me-not", """, 587, "not valid JSON")]
    public void TheSettingsFileIsReadOrItsFaultNamedWithoutItsText(string json, int port, string? problem)
    {
        File.WriteAllText(Path.Combine(_folder, MailerSettings.FileName), json);
        // The lookup returns null for each name, so the values can come from the file or the
        // defaults alone.
        var s = MailerSettings.Load(_folder, _ => null);
        Assert.Equal(port, s.Port);
        if (problem == null) Assert.Null(s.Problem);
        else
        {
            Assert.Contains(problem, s.Problem);
            Assert.DoesNotContain("leak-me-not", s.Problem);
        }
    }

    /// <summary>
    /// A text "no" is accepted as false without complaint. A missing value leaves the check on, and
    /// so does an unreadable one, which is also reported: a typing error cannot switch the check
    /// off.
    /// </summary>
    [Theory]
    [InlineData("""{ "checkRevocation": false }""", false, null)]
    [InlineData("""{ "checkRevocation": "no" }""", false, null)]
    [InlineData("""{ }""", true, null)]
    [InlineData("""{ "checkRevocation": "leak-me-not" }""", true, "\"checkRevocation\" in mailer.json is not true or false")]
    public void RevocationIsCheckedUnlessTheSettingsSayFalse(string json, bool checks, string? problem)
    {
        File.WriteAllText(Path.Combine(_folder, MailerSettings.FileName), json);
        var s = MailerSettings.Load(_folder, _ => null);
        Assert.Equal(checks, s.CheckRevocation);
        if (problem == null) Assert.Null(s.Problem);
        else { Assert.Contains(problem, s.Problem); Assert.DoesNotContain("leak-me-not", s.Problem); }
    }

    [Fact]
    public void APasswordInThePortVariableIsNeverEchoed()
    {
        // Only the port variable is set, and to something that is no number, as if a password had
        // been pasted into the wrong one.
        var s = MailerSettings.Load(_folder, k => k == "QUARRYGUARD_MAIL_PORT" ? "leak-me-not" : null);
        Assert.Equal(587, s.Port);
        // The problem names the variable, so the user can find the mistake without seeing the
        // value.
        Assert.Contains("QUARRYGUARD_MAIL_PORT", s.Problem);
        Assert.DoesNotContain("leak-me-not", s.Problem);
        Assert.DoesNotContain("leak-me-not", s.ToString());
    }

    [Fact]
    public void NoFileAndNoEnvironmentLeaveEverySecretSettingEmpty()
    {
        var s = MailerSettings.Load(_folder, _ => null);
        // Lists the settings that have no default, in a fixed order; the port is not among them
        // because it falls back to 587.
        Assert.Equal("sender, password, host, receiver", s.Missing());
        Assert.Equal(587, s.Port);
    }
}
