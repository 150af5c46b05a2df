namespace Framework.Service;

/// <summary>An empty service kept for the scripts; the boot does not create it.</summary>
public sealed class TemplateService : Service, ITemplateService
{
}
