using System.Collections;

namespace Nerovia;

public sealed partial class WebRequest
{
    /// <summary>
    /// Waits as long as the local server takes and then has it answer, as a routine that each request started anew
    /// would; the routine and its steps are kept, as the honour's scores come in mid-battle.
    /// </summary>
    private sealed class InProcessAnswer : IEnumerator
    {
        private WebRequest? m_Request;
        private int m_FramesLeft;
        private Routine? m_Routine;

        /// <summary>What is asked, held here rather than in a message of its own until the server answers it.</summary>
        private HttpMethod m_Method = HttpMethod.Get;

        private Uri? m_Address;
        private HttpContent? m_Body;

        /// <summary>The room that the forms asked of this answer are copied into, kept for the next.</summary>
        private UrlForm.KeptCopy? m_Form;

        public static InProcessAnswer Start(WebRequest request, HttpMethod method, Uri address, HttpContent? body) =>
            Free().Begin(request, method, address, body);

        /// <summary>Starts the answer of a form, which is copied into the answer's own room.</summary>
        public static InProcessAnswer Start(WebRequest request, HttpMethod method, Uri address, UrlForm form)
        {
            var answer = Free();
            return answer.Begin(request, method, address, form.CopyInto(answer.m_Form ??= new()));
        }

        private static InProcessAnswer Free()
        {
            var answers = s_State.Value.Answers;
            var answer = answers.Find(kept => kept.m_Routine is not { CanRestart: false });
            if (answer is null)
                answers.Add(answer = new());
            return answer;
        }

        private InProcessAnswer Begin(WebRequest request, HttpMethod method, Uri address, HttpContent? body)
        {
            (m_Request, m_FramesLeft) = (request, LocalServer.LatencyFrames);
            (m_Method, m_Address, m_Body) = (method, address, body);
            m_Routine = m_Routine is null ? Routine.Start(this) : m_Routine.Restart(this);
            return this;
        }

        /// <summary>The server's reply, read in full before the request's handlers run, which may ask it again.</summary>
        public Reply Ask()
        {
            var (address, body) = (m_Address!, m_Body);
            (m_Address, m_Body) = (null, null);
            var message = s_State.Value.Asked ??= new();
            (message.Method, message.RequestUri, message.Content) = (m_Method, address, body);
            try
            {
                return Reply.Of(LocalServer.Instance.Answer(message));
            }
            finally
            {
                (message.RequestUri, message.Content) = (null, null);
                if (body != m_Form)
                    body?.Dispose();
            }
        }

        public object? Current => null;

        /// <summary>A frame for each of the server's latency, and then the answer.</summary>
        public bool MoveNext()
        {
            if (m_FramesLeft-- > 0)
                return true;
            var request = m_Request;
            m_Request = null;
            request?.AnswerInProcess();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
