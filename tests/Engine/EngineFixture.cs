using Engine;

namespace Tests.Engine;

/// <summary>A fresh runtime that knows the test components, on in-memory content.</summary>
public sealed class EngineFixture(int screenWidth = 540, int screenHeight = 960)
    : RuntimeFixture(screenWidth: screenWidth, screenHeight: screenHeight)
{
    public GameObject LoadTemplate(string name, string json)
    {
        Content.AddTemplate(name, json);
        return Content.Template(name)!.Instantiate();
    }
}
