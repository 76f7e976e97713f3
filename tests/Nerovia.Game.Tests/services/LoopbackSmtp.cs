using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MimeKit;

namespace Nerovia.Tests;

/// <summary>A mail server for one message, which wants TLS and then a password.</summary>
public sealed class LoopbackSmtp : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 m_Certificate = MakeCertificate();

    public LoopbackSmtp()
    {
        m_Listener.Start();
        Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    public string Fingerprint => m_Certificate.GetCertHashString(HashAlgorithmName.SHA256);
    public string? SignIn { get; private set; }
    public MimeMessage? Received { get; private set; }

    public void Dispose() => m_Listener.Stop();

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

    private void Serve()
    {
        using var client = m_Listener.AcceptTcpClient();
        Stream stream = client.GetStream();
        var lines = new StreamReader(stream);
        Say("220 localhost");
        while (lines.ReadLine()?.Split(' ') is { } words)
            switch (words[0])
            {
                case "EHLO":
                    Say("250-localhost\r\n250 " + (stream is SslStream ? "AUTH PLAIN" : "STARTTLS"));
                    break;
                case "STARTTLS":
                    Say("220 go on");
                    var secure = new SslStream(stream);
                    secure.AuthenticateAsServer(m_Certificate);
                    lines = new StreamReader(stream = secure);
                    break;
                case "AUTH":
                    SignIn = Encoding.UTF8.GetString(Convert.FromBase64String(words[2]));
                    Say("235 welcome");
                    break;
                case "DATA":
                    Say("354 go on");
                    var mail = new MemoryStream();
                    while (lines.ReadLine() is { } line and not ".")
                        mail.Write(Encoding.UTF8.GetBytes(line + "\r\n"));
                    Received = MimeMessage.Load(new MemoryStream(mail.ToArray()));
                    Say("250 kept");
                    break;
                default:
                    Say(words[0] == "QUIT" ? "221 bye" : "250 ok");
                    break;
            }

        void Say(string reply) => stream.Write(Encoding.ASCII.GetBytes(reply + "\r\n"));
    }
}
