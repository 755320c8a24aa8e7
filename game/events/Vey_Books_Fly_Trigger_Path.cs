using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// Books that fly along their authored paths: from the player's first entry on, every frame asks each book's path
/// to play (a path already playing goes on, a finished one stays where it ended).
/// </summary>
public class Vey_Books_Fly_Trigger_Path : Behaviour
{
    public GameObject?[] books = Array.Empty<GameObject?>();
    public bool firstime = true;
    public bool fly;

    PathTween?[] paths = Array.Empty<PathTween?>();

    protected override void Start()
    {
        books ??= Array.Empty<GameObject?>();
        paths = new PathTween?[books.Length];
        for (int i = 0; i < books.Length; i++)
        {
            paths[i] = books[i]?.GetComponent<PathTween>();
            if (books[i] != null && paths[i] == null) Log.Warning($"Vey_Books_Fly_Trigger_Path on {Transform.Path}: {books[i]!.Name} has no path to fly");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        fly = true;
    }

    protected override void Update()
    {
        if (!fly) return;
        foreach (var path in paths)
            if (path != null && !path.IsDestroyed) path.Play();
    }
}
