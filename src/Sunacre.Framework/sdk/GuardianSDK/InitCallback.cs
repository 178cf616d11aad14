namespace GuardianSDK;

/// <summary>The outcome of the security SDK's start; scripts implement it with a table.</summary>
public interface InitCallback
{
    void OnResult(int code, string msg);
}

/// <summary>The device security token, or why there is none; scripts implement it with a table.</summary>
public interface GetTokenCallback
{
    void OnResult(int code, string msg, string token);
}

public interface IGuardianSDK
{
    void InitSDK(string productNumber, InitCallback? callBack);
    void GetToken(GetTokenCallback? callBack);
}
