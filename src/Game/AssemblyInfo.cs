namespace Tavro;
