/*
 * Runs an SMTP server inside the test process, from construction to disposal. The constructor
 * settles the certificate and the port, then starts the listener in the background with a message
 * store and a login check. Both write their results back to the instance while the test's own
 * thread goes on, hence the concurrent queue and the interlocked counters. A test gives its client
 * the port, the credentials and the certificate's thumbprint, sends, and takes the parsed mails
 * from the queue. A separate helper makes a certificate signed by a test authority, which can be
 * handed to the constructor.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Inspector.Tests;

/// <summary>
/// A real SMTP server for one test: on a free local port, STARTTLS with a self-signed certificate made here,
/// authentication required (and refused on a clear connection), one mailbox's credentials accepted. The mails
/// it takes are parsed and kept; the logins tried are counted.
/// </summary>
public sealed class TestSmtpServer : IDisposable
{
    public const string User = "tester@quarry.test";
    public const string Password = "Gr4vel-Pa55-!xq";

    readonly CancellationTokenSource _stop = new();
    readonly Task _running;

    public int Port { get; }
    public X509Certificate2 Certificate { get; }
    public ConcurrentQueue<MimeMessage> Received { get; } = new();
    /// <summary>
    /// The counters are fields because Interlocked.Increment needs a reference to the storage,
    /// which a property cannot give.
    /// </summary>
    public int LoginsRefused;
    public int LoginsAccepted;

    /// <summary>
    /// The hash is over the certificate's DER bytes: 20 bytes, so 40 upper-case hex digits without
    /// separators.
    /// </summary>
    public string Sha1Thumbprint => Convert.ToHexString(SHA1.HashData(Certificate.RawData));

    /// <summary>
    /// A certificate passed in must carry its private key, since the server proves itself with it,
    /// and it belongs to this object from then on: Dispose releases it.
    /// </summary>
    public TestSmtpServer(X509Certificate2? certificate = null)
    {
        Certificate = certificate ?? MakeCertificate();
        Port = TestHttpServer.FreePort();
        // The false beside the port makes connections start in clear, so that STARTTLS can upgrade
        // them; the Endpoint call after it narrows listening to the loopback address.
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(b => b.Port(Port, false)
                .Endpoint(new IPEndPoint(IPAddress.Loopback, Port))
                .AuthenticationRequired(true)
                .AllowUnsecureAuthentication(false)
                .Certificate(Certificate))
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(this));
        services.Add(new DelegatingUserAuthenticator((user, password) =>
        {
            bool ok = user == User && password == Password;
            // The conditional ref picks the counter itself, so one atomic increment serves both
            // outcomes.
            Interlocked.Increment(ref ok ? ref LoginsAccepted : ref LoginsRefused);
            return ok;
        }));
        var server = new SmtpServer.SmtpServer(options, services);
        // Not awaited, because the task runs until the token is cancelled; it is kept so that
        // Dispose can wait for its end.
        _running = server.StartAsync(_stop.Token);
    }

    static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // a certificate whose key the TLS layer can use on every platform
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// A test authority and a "localhost" certificate it signed, whose revocation list is to be fetched from
    /// <paramref name="crlUrl"/>: the authority trusted, the certificate is good but for its revocation.
    /// </summary>
    public static (X509Certificate2 authority, X509Certificate2 certificate) MakeSignedCertificate(string crlUrl)
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Quarry Guard Test Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The authority key identifier added to the signed certificate below is copied from this
        // extension, and creating it fails if the authority has none.
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        // The authority's validity must enclose that of the certificate it signs (five minutes ago
        // to one day ahead), or signing throws.
        var authority = caRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        request.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension(new[] { crlUrl }));
        using var signed = request.Create(authority, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1), RandomNumberGenerator.GetBytes(8));
        // Signing yields a certificate without a private key, so the key is joined to it before
        // the export.
        using var withKey = signed.CopyWithPrivateKey(key);
        var certificate = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        // The caller gets the authority without its private key, enough to trust it but not to
        // sign with it, and owns both certificates returned.
        var publicAuthority = X509CertificateLoader.LoadCertificate(authority.RawData);
        authority.Dispose();
        return (publicAuthority, certificate);
    }

    sealed class Store(TestSmtpServer server) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            // The mail is queued before the OK is returned, so a client whose send has succeeded
            // finds it there without waiting.
            server.Received.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, or the wait would use up its five seconds. A cancelled or failed
        // server task surfaces as an AggregateException, swallowed so that the certificate, in use
        // until the server stops, is still released.
        _stop.Cancel();
        try { _running.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Certificate.Dispose();
    }
}
