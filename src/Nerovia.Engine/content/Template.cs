namespace Nerovia.Engine;

/// <summary>An object tree that can be made any number of times. A field of this type takes an address or a tree in place.</summary>
public sealed class Template : Asset, IContentReadable<Template>
{
    private readonly ContentMap m_Source;
    private Node? m_Prototype;

    internal Template(string name, ContentMap source) => (AssetName, m_Source) = (name, source);

    public string Name => AssetName;

    /// <summary>True for a file marked "abstract", which is incomplete and only serves as a base.</summary>
    public bool IsAbstract => m_Source["abstract"] is not null;

    /// <summary>An instance that never runs, for reading what the template holds.</summary>
    public Node Prototype => m_Prototype ??= Build(inUi: false);

    public static Template? Read(ContentValue value, ContentReader reader)
    {
        if (value is ContentMap inline)
        {
            var template = new Template(
                (inline["base"] as ContentScalar)?.Text ?? nameof(Template),
                TemplateSource.Expand(inline)
            );
            if (ContentCheck.Running is not null)
                _ = template.Prototype;
            return template;
        }
        var found = (Template?)Assets.TryLoad(reader.ReadText(value) ?? "", typeof(Template), out string problem);
        if (found is null)
            reader.Fault(value, problem);
        return found;
    }

    /// <summary>
    /// Makes the tree under a parent, or in the persistent scene, and runs its creation steps.
    /// <paramref name="setUp"/> comes before those steps.
    /// </summary>
    public Node Instantiate(Node? parent = null, Action<Node>? setUp = null)
    {
        var root = Build(inUi: parent is { HasRect: true });
        root.Attach(parent, null);
        setUp?.Invoke(root);
        root.SetParent(parent);
        return root;
    }

    /// <summary>Makes the tree and returns the behaviour on its root.</summary>
    public T Instantiate<T>(Node? parent = null)
        where T : class => Instantiate(parent).Require<T>();

    /// <summary>Makes every node and behaviour before filling any, so that references may point either way.</summary>
    internal Node Build(bool inUi)
    {
        var reader = new ContentReader();
        var unfilled = new List<(Behaviour Behaviour, ContentValue Fields)>();
        var root = BuildNode(Name, m_Source, inUi);
        // Descendants first, so that what a behaviour passes down (a button's icon) wins over their own defaults.
        foreach (var (behaviour, fields) in unfilled.OrderByDescending(entry => entry.Behaviour.Node.Depth))
        {
            reader.Node = behaviour.Node;
            reader.Populate(behaviour, fields);
        }
        return root;

        Node BuildNode(string name, ContentMap source, bool underRect)
        {
            var node = new Node { Name = name };
            ContentCheck.Running?.Saw(node, source.Location);
            NodePlacement.Apply(node, source, underRect, reader);
            foreach (var (key, value) in source.Entries)
            {
                if (value is not ContentMap map)
                    continue;
                if (TemplateSource.IsChild(key))
                    BuildNode(TemplateSource.NameOf(key), map, node.HasRect).Attach(node, null);
                else if (TemplateSource.IsComponent(key))
                    unfilled.Add((node.AddInert(Types.Find(TemplateSource.NameOf(key), typeof(Behaviour))!), map));
            }
            return node;
        }
    }
}
