namespace QKModel;

/// <summary>The screen families the layout tells apart.</summary>
public enum QKDevice
{
    iPhone = 0,
    iPad = 1,
    iPhoneX = 2,
    Others = 3,
}
