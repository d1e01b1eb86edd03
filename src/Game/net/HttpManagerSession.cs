namespace Ko;

public enum SessionState
{
    /// <summary>Queued.</summary>
    Wait = 0,
    /// <summary>Being sent.</summary>
    Processing = 1,
    Completed = 2,
}

/// <summary>One queued POST of <see cref="HttpManager"/>.</summary>
public class HttpSession
{
    public Action<HttpRevPackage?>? OnResponseSuccessed;
    public Action<string>? OnResponseFailed;
    public HttpSendPackage SendPackage = null!;
    /// <summary>Cancelled, or finished: either way no callback is (any longer) due.</summary>
    public bool IsKilled;
    public SessionState State = SessionState.Wait;
}

/// <summary>Turns send packages into request bodies and answers into receive packages.</summary>
public interface IHttpDataConvertor
{
    /// <summary>The request body; may add request headers to <paramref name="httpHeader"/> (the shared headers, null when none are set).</summary>
    byte[] ConvertSendNetDataToBytes(HttpSendPackage sendNetPackageJson, Dictionary<string, string>? httpHeader);

    /// <summary>Fills <paramref name="relevantRevPackage"/> from the answer text and the answer's headers.</summary>
    HttpRevPackage? FillRevNetData(HttpRevPackage? relevantRevPackage, string revNetPackageJson, Dictionary<string, string> httpHeader);
}

public enum HttpResponseResult
{
    /// <summary>Stop the normal handling.</summary>
    BREAK = 0,
    /// <summary>Let it go on.</summary>
    CONTINUE = 1,
}

/// <summary>Optional hooks of <see cref="HttpManager"/>: veto a post, or intercept an answer before the caller's callbacks.</summary>
public abstract class IHttpResponser
{
    public abstract HttpResponseResult OnNotifyBeforePost(HttpSendPackage sendPackage);
    public abstract HttpResponseResult OnNotifyResponseSucceed(HttpSession session);
    public abstract HttpResponseResult OnNotifyResponseFailed(string e, HttpSendPackage sendPackage);
}
