namespace Steelmarch.platform
{
    /// <summary>A named recipe for scene objects (a unit model, an effect, a marker). Pools tell templates apart by identity.</summary>
    public sealed class Template
    {
        private readonly Func<SceneObject> _factory;

        public Template(string name, Func<SceneObject> factory)
        {
            Name = name;
            _factory = factory;
        }

        public string Name { get; }

        public SceneObject Create()
        {
            SceneObject o = _factory();
            o.Origin = this;
            return o;
        }
    }
}
