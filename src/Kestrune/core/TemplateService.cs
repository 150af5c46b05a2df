namespace Framework.Service;

public sealed class TemplateService : Service, ITemplateService
{
}
