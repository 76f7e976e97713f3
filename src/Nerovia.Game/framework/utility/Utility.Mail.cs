using System.Security.Cryptography;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Nerovia;

public static partial class Utility
{
    /// <summary>
    /// Mails logs and saves to the developers. The start-up settings "mail-host", "mail-port", "mail-user",
    /// "mail-password" and "mail-to" (addresses separated by commas) name the server and the mailboxes; without a host,
    /// mail is left in the <see cref="Outbox"/>. "mail-certificate", a SHA-256 fingerprint, trusts that certificate alone.
    /// </summary>
    public static class Mail
    {
        private const int SubmissionPort = 587;
        private const string LocalMailbox = "nerovia@localhost";

        public static string Outbox => Path.Combine(Host.DataDirectory, "mail");

        /// <summary>Sends in the background. The callback runs on the main thread, and only when the mail has gone.</summary>
        public static void SendEmail(string subject, IEnumerable<string>? filePath, string body, Action? callback) =>
            Send(subject, filePath ?? [], body, callback).Forget();

        private static async Task Send(string subject, IEnumerable<string> files, string body, Action? callback)
        {
            using var message = Compose(subject, files, body);
            if (Host.Setting("mail-host") is { Length: > 0 } host)
                await Submit(message, host).OnMainThread();
            else
                LeaveInOutbox(message);
            Log.Info("success");
            callback?.Invoke();
        }

        private static MimeMessage Compose(string subject, IEnumerable<string> files, string body)
        {
            var parts = new BodyBuilder { TextBody = body };
            foreach (string file in files)
                parts.Attachments.Add(file);
            var message = new MimeMessage { Subject = subject, Body = parts.ToMessageBody() };
            message.From.AddRange(Mailboxes("mail-user"));
            message.To.AddRange(Mailboxes("mail-to"));
            return message;
        }

        private static InternetAddressList Mailboxes(string setting) =>
            InternetAddressList.Parse(Host.Setting(setting) is { Length: > 0 } given ? given : LocalMailbox);

        private static async Task Submit(MimeMessage message, string host)
        {
            int port = int.TryParse(Host.Setting("mail-port"), out int given) ? given : SubmissionPort;
            using var client = new SmtpClient();
            if (Host.Setting("mail-certificate") is { Length: > 0 } pinned)
                client.ServerCertificateValidationCallback = (_, shown, _, _) =>
                    pinned.Equals(
                        shown?.GetCertHashString(HashAlgorithmName.SHA256),
                        StringComparison.OrdinalIgnoreCase
                    );
            // The exchange goes on on other threads; only its end comes back to a frame.
            await client.ConnectAsync(host, port, SecureSocketOptions.StartTls).ConfigureAwait(false);
            await client
                .AuthenticateAsync(Host.Setting("mail-user"), Host.Setting("mail-password"))
                .ConfigureAwait(false);
            await client.SendAsync(message).ConfigureAwait(false);
            await client.DisconnectAsync(quit: true).ConfigureAwait(false);
        }

        private static void LeaveInOutbox(MimeMessage message)
        {
            using var bytes = new MemoryStream();
            message.WriteTo(bytes);
            SafeFile.WriteDated(Outbox, "eml", bytes.ToArray());
        }
    }
}
