namespace Framework.Service;

public sealed class NullTemplateService : ITemplateService;
