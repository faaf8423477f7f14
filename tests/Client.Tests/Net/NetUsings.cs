// The network layer's service and status enumerations, under the names the client code uses.
global using EServiceType = PbProtocol.EServiceType;
global using EConnectStatus = PbProtocol.EConnectStatus;
