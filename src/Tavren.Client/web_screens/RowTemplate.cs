using Tavren.Engine;

namespace TavrenWeb.View;

/// <summary>Builds one list row under a container; the scene supplies it.</summary>
public delegate GameObject RowTemplate(GameObject parent);
