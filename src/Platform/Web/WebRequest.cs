namespace Morvane.Platform.Web;

/// <summary>
/// One web request. <see cref="Send"/> starts it and answers a task that completes at the
/// first update point after the answer (or the failure) arrived, on the main thread. Any
/// answer from the server, whatever its status, is an answer: <see cref="Text"/> holds its
/// body. <see cref="IsNetworkError"/> means no answer came (no connection, a broken one, a
/// time-out, an answer too large to buffer); <see cref="Error"/> then says why. Disposing
/// the request releases it and cancels it if it is still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly WebRequests _owner;
    private readonly HttpRequestMessage _message;
    private readonly CancellationTokenSource _cancel;
    private Task? _transfer;
    private volatile bool _done;

    internal WebRequest(WebRequests owner, HttpRequestMessage message)
    {
        _owner = owner;
        _message = message;
        _cancel = new CancellationTokenSource();
    }

    public Uri Url => _message.RequestUri!;

    /// <summary>True once the answer or the failure is in; read the results only then.</summary>
    public bool IsDone => _done;

    public bool IsNetworkError { get; private set; }

    /// <summary>Why no answer came; empty when one did.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text (decoded by its declared character set, UTF-8 otherwise).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Starts the request (once) and waits across frames until it is done.</summary>
    public Task Send()
    {
        _transfer ??= TransferAsync();
        return _owner.Scheduler.WaitUntil(() => _done);
    }

    public void Dispose()
    {
        if (_transfer is null)
        {
            _message.Dispose();
        }
        else if (!_done)
        {
            // The transfer releases the message itself once it has stopped using it.
            _cancel.Cancel();
        }
    }

    private async Task TransferAsync()
    {
        // The transfer itself never touches the game: it runs on pool threads and publishes its
        // results through the one flag the frame scheduler polls.
        await Task.Yield();

        // Not a linked source: its registration on the engine's shutdown would outlive the request.
        var shutdown = _owner.ShutdownToken.Register(static s => ((CancellationTokenSource)s!).Cancel(), _cancel);
        try
        {
            using var answer = await _owner.Client.SendAsync(_message, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
            ResponseCode = (int)answer.StatusCode;
            Text = await answer.Content.ReadAsStringAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Fail(e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded
                ? $"The answer from {Url.GetLeftPart(UriPartial.Authority)} is larger than {WebRequests.MaximumAnswerBytes} bytes."
                : e.Message);
        }
        catch (TaskCanceledException) when (!_cancel.IsCancellationRequested)
        {
            Fail($"No answer from {Url.GetLeftPart(UriPartial.Authority)} within {WebRequests.RequestTimeout.TotalSeconds:0} s.");
        }
        catch (OperationCanceledException)
        {
            Fail("The request was cancelled.");
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
        finally
        {
            shutdown.Dispose();
            _message.Dispose();
            _done = true;
        }
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        ResponseCode = 0;
        Text = string.Empty;
        Error = error;
    }
}
