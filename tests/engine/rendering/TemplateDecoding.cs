using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>A one-object template decoded from its text and made into a scene object, for the template readers' tests.</summary>
static class TemplateDecoding
{
    /// <summary>
    /// Decodes a template named <paramref name="name"/> whose one field <paramref name="field"/> holds
    /// <paramref name="body"/>, makes an instance of it and answers its component of type <typeparamref name="T"/>.
    /// </summary>
    public static T Component<T>(string name, string field, string body)
        where T : Component
    {
        var objects = TemplateAssets.Decode(
            $"models/{name}.template",
            Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "{{field}}": {{body}} }""")
        );
        var so = EngineObject.Instantiate(Assert.IsType<Template>(objects[0]));
        return so.GetComponent<T>()!;
    }
}
