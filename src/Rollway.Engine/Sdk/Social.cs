namespace Rollway.Engine.Sdk;

/// <summary>The social SDK: whether it is initialised, its initialisation and the app-activation call.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init();
    void ActivateApp();
}

/// <summary>The desktop has no social network to talk to: the layer only keeps its state and logs in --dev.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int activationCount { get; private set; }

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Dev("social SDK initialised");
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Error("social SDK: app activation before initialisation ignored");
            return;
        }
        activationCount++;
        Log.Dev("social SDK: app activated");
    }
}
