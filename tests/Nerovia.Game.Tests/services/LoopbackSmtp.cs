using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Nerovia.Tests;

/// <summary>A mail server that takes any password. Without TLS it offers to take that in the clear.</summary>
public sealed class LoopbackSmtp : IDisposable
{
    private readonly X509Certificate2 m_Certificate = MakeCertificate();
    private readonly CancellationTokenSource m_Stop = new();

    public LoopbackSmtp(bool hasTls)
    {
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint =>
            {
                endpoint.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).AuthenticationRequired();
                if (hasTls)
                    endpoint.Certificate(m_Certificate);
                else
                    endpoint.AllowUnsecureAuthentication();
            });
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add((IUserAuthenticator)new Clerk(this));
        services.Add((IMessageStore)new Clerk(this));
        var server = new SmtpServer.SmtpServer(options.Build(), services);
        // On a thread of its own, or it would resume only in the game's frames. It listens once the call has returned.
        Task.Factory.StartNew(() => server.StartAsync(m_Stop.Token), default, default, TaskScheduler.Default).Wait();
    }

    public int Port { get; } = FindFreePort();
    public string Fingerprint => m_Certificate.GetCertHashString(HashAlgorithmName.SHA256);
    public string? SignIn { get; private set; }
    public MimeMessage? Received { get; private set; }

    public void Dispose() => m_Stop.Cancel();

    private static int FindFreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static X509Certificate2 MakeCertificate()
    {
        var request = new CertificateRequest(
            "CN=localhost",
            ECDsa.Create(ECCurve.NamedCurves.nistP256),
            HashAlgorithmName.SHA256
        );
        var made = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Not the server's owner itself: the server disposes a handler after each use, which would stop it in the middle of
    /// a TLS record.
    /// </summary>
    private sealed class Clerk(LoopbackSmtp owner) : IUserAuthenticator, IMessageStore
    {
        public Task<bool> AuthenticateAsync(
            ISessionContext context,
            string user,
            string password,
            CancellationToken token
        )
        {
            owner.SignIn = $"{user} {password}";
            return Task.FromResult(true);
        }

        public Task<SmtpResponse> SaveAsync(
            ISessionContext context,
            IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer,
            CancellationToken token
        )
        {
            owner.Received = MimeMessage.Load(new MemoryStream(buffer.ToArray()), token);
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
